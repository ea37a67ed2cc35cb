using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The content of the account dialog: its page view and the pages the account forms live on. The first page
/// chooses between signing in and signing up; the forms themselves are built by the accounts code.
/// </summary>
public static class AccountDialogBuilder
{
    public static readonly string[] PageIds = ["Action", "SignIn", "SignUp", "Profile", "ChangeUsername", "ChangePassword", "ResetPassword"];

    public static PageView Build(MenuPanel panel, MenuVariant variant, LucentUIEvents events)
    {
        var view = MenuPanel.PageView(UIElements.CreateStretched("PageArea", panel.body.transform), "AccountPages", Direction.Right, Direction.Left);

        var back = WidgetFactory.IconButton(panel.popup.transform.GetChild(0), "BackButton", new Vector2(panel.bodySize.X + MenuPanel.Padding - 130f, 32f), new Vector2(56f, 56f), MaterialIcon.ArrowBack,
            setup: b => b.onClick.AddListener(() => view.SwitchTo("Action")));
        back.entity.SetActive(false);
        view.backButton = back.entity;

        var pages = new List<Page>();
        foreach (var id in PageIds)
        {
            var page = MenuPanel.NewPage(view, id, 0.36f, showBackButton: id != "Action");
            pages.Add(page);
            if (id == "Action")
            {
                ActionPage(page, panel.bodySize, view, panel);
            }
            else
            {
                MenuPanel.ComingState(page.transform, panel.bodySize, MaterialIcon.AccountCircle, Heading(id), "Accounts are on their way: soon you can sign in here, keep your levels on the server and collect gems.");
            }
        }
        view.pages = pages;
        view.entity.SetActive(true);
        panel.popup.onShowFirstTimeAdditional.AddListener(() => view.SwitchTo("Action"));
        events.accountPageView = view;
        return view;
    }

    private static string Heading(string id) => id switch
    {
        "SignIn" => "Sign in",
        "SignUp" => "Create an account",
        "Profile" => "Your profile",
        "ChangeUsername" => "Change your name",
        "ChangePassword" => "Change your password",
        "ResetPassword" => "Reset your password",
        _ => id,
    };

    private static void ActionPage(Page page, Vector2 size, PageView view, MenuPanel panel)
    {
        var t = page.transform;
        var avatar = WidgetFactory.Centred("Avatar", t, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(132f, 132f));
        UIElements.AddImage(avatar, WidgetFactory.Accent, 66f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", avatar.transform), MaterialIcon.Person, 84f, Color.white);
        WidgetFactory.Label(WidgetFactory.Centred("Heading", t, new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(size.X - 80f, 50f)), "Your Korvex account", 32f, 800, TextAnchor.MiddleCenter);
        WidgetFactory.Label(WidgetFactory.Centred("Text", t, new Vector2(0.5f, 1f), new Vector2(0f, -280f), new Vector2(Math.Min(640f, size.X - 80f), 60f)),
            "Sign in to publish levels, keep your work on every device, collect gems and climb the leaderboard.", 21f, 400, TextAnchor.UpperCenter, 0.7f);
        var w = new Vector2(420f, 68f);
        var signIn = WidgetFactory.TextButton(t, "SignInButton", new Vector2((size.X - w.X) / 2f, 360f), w, "Sign in", MaterialIcon.Login, primary: true,
            setup: b => b.onClick.AddListener(() => view.SwitchTo("SignIn")));
        var signUp = WidgetFactory.TextButton(t, "SignUpButton", new Vector2((size.X - w.X) / 2f, 444f), w, "Create an account", MaterialIcon.Person,
            setup: b => b.onClick.AddListener(() => view.SwitchTo("SignUp")));
        panel.stops.Add(signIn);
        panel.stops.Add(signUp);
    }
}
