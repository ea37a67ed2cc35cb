/*
 * Builds all the pages of the account dialog in one pass and connects them to LucentUIEvents.
 * Build makes the page view and the back button, then walks PageIds and calls one page method per
 * id. The form pages place their widgets at fixed offsets, store the ones the event code needs in
 * fields of events, and return their controls in Tab order so that Build can chain them. The first
 * page adds its buttons to the panel's own stops instead. Listeners only call methods on events or
 * the page view, so no account logic runs here.
 */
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
    /// <summary>
    /// These ids name the pages, select the page method in Build and are the strings passed to
    /// ShowAccountPage, so the three uses must match. An id without its own case in Build's switch
    /// gets the mail page.
    /// </summary>
    public static readonly string[] PageIds = ["Action", "SignIn", "SignUp", "Profile", "ChangeUsername", "ChangePassword", "ResetPassword", "Mail"];

    /// <summary>
    /// Width of the centred form column; Left works out where it starts.
    /// </summary>
    private const float FieldWidth = 560f;
    /// <summary>
    /// Vertical distance from the top of one field to the top of the next.
    /// </summary>
    private const float Row = 90f;

    public static PageView Build(MenuPanel panel, MenuVariant variant, LucentUIEvents events)
    {
        var view = MenuPanel.PageView(UIElements.CreateStretched("PageArea", panel.body.transform), "AccountPages", Direction.Right, Direction.Left);

        // The button hangs on the popup's first child, not on the body, so this depends on the
        // order of the popup's children. Its x is therefore reckoned from the body width plus the
        // padding.
        var back = WidgetFactory.IconButton(panel.popup.transform.GetChild(0), "BackButton", new Vector2(panel.bodySize.X + MenuPanel.Padding - 130f, 32f), new Vector2(56f, 56f), MaterialIcon.ArrowBack,
            setup: b => b.onClick.AddListener(events.AccountGoBack));
        // Hidden at first because the first page offers no way back. The page view gets the
        // entity, and the showBackButton flag of each page says whether it is wanted there.
        back.entity.SetActive(false);
        view.backButton = back.entity;

        var pages = new List<Page>();
        var size = panel.bodySize;
        foreach (var id in PageIds)
        {
            var page = MenuPanel.NewPage(view, id, 0.36f, showBackButton: id != "Action");
            pages.Add(page);
            var t = page.transform;
            // Each page's fields and buttons form their own Tab ring: the pages slide out of sight rather than
            // switch off, so one ring over the whole dialog would walk into fields nobody can see.
            List<Component> ring = id switch
            {
                "Action" => ActionPage(t, size, events, panel),
                "SignIn" => SignInPage(t, size, events),
                "SignUp" => SignUpPage(t, size, events),
                "Profile" => ProfilePage(t, size, events),
                "ChangeUsername" => ChangeUsernamePage(t, size, events),
                "ChangePassword" => ChangePasswordPage(t, size, events),
                "ResetPassword" => ResetPasswordPage(t, size, events),
                _ => MailPage(t, size, events),
            };
            // The first page is skipped: it returns an empty ring because its buttons are already
            // in panel.stops.
            if (id != "Action")
            {
                // The list order of the ring becomes the Tab order. The array also fixes the
                // result of Stop, which may add components, so that it runs once per control. For
                // the mail page the array is empty.
                var stops = ring.Select(Stop).ToArray();
                NavigationalElement.Chain(stops);
                // Null on the profile and mail pages, which have no input field; the listener
                // below then sets no focus.
                var firstField = ring.OfType<InputField>().FirstOrDefault();
                // Runs each time the page is shown, so the account texts are refreshed before the
                // player starts typing. firstField is declared inside the loop, so each listener
                // keeps the field of its own page.
                page.onShow.AddListener(() =>
                {
                    events.RepaintAccountInformation();
                    firstField?.ActivateInputField();
                });
            }
        }
        // The page list is in place before the view is switched on.
        view.pages = pages;
        view.entity.SetActive(true);
        // Which page comes up is not decided here: the popup's first showing calls
        // ChooseAccountPage for that.
        panel.popup.onShowFirstTimeAdditional.AddListener(events.ChooseAccountPage);
        // Kept so that handlers can reach the pages later, as the sign-in page does when it hides
        // itself.
        events.accountPageView = view;
        return view;
    }

    /// <summary>
    /// Reuses the control's NavigationalElement if it has one and adds one otherwise, so Chain
    /// receives no nulls and a control does not get a second element.
    /// </summary>
    private static NavigationalElement Stop(Component c) => c.GetComponent<NavigationalElement>() ?? c.entity.AddComponent<NavigationalElement>();

    /// <summary>
    /// Left edge that centres the form column: a body 1000 wide gives (1000 - 560) / 2 = 220. A
    /// body narrower than 560 gives a negative value.
    /// </summary>
    private static float Left(Vector2 size) => (size.X - FieldWidth) / 2f;

    /// <summary>
    /// Writes the heading and, unless text is null, a fainter line below it that ends at 110. Pages
    /// with that line start their content at 120 or lower; the sign-up page passes null and starts
    /// at 66.
    /// </summary>
    private static void PageHeading(Transform t, Vector2 size, string heading, string? text)
    {
        WidgetFactory.Label(WidgetFactory.At("Heading", t, 0f, 0f, size.X, 50f), heading, 32f, 800, TextAnchor.MiddleCenter).raycastTarget = false;
        if (text is not null)
        {
            WidgetFactory.Label(WidgetFactory.At("Text", t, (size.X - 720f) / 2f, 54f, 720f, 56f), text, 20f, 400, TextAnchor.UpperCenter, 0.7f).raycastTarget = false;
        }
    }

    /// <summary>
    /// Makes one field of the form column. Submitting from the keyboard runs the same action as the
    /// page's button; the submitted text is ignored, because the action takes no argument and has
    /// to read the fields stored in events.
    /// </summary>
    private static InputField Field(Transform t, Vector2 size, string name, float y, string icon, string placeholder, ContentType type, Action submit)
    {
        var field = WidgetFactory.TextField(t, name, new Vector2(Left(size), y), FieldWidth, icon, placeholder, type);
        // A default that callers may lower afterwards, as the username fields do with 32.
        field.characterLimit = 254;
        field.onSubmit.AddListener(_ => submit());
        return field;
    }

    /// <summary>
    /// The main button of a form, as wide as its fields and 68 high, which the offsets of whatever
    /// follows it must allow for.
    /// </summary>
    private static TextButton Submit(Transform t, Vector2 size, string name, float y, string label, string icon, Action press) =>
        WidgetFactory.TextButton(t, name, new Vector2(Left(size), y), new Vector2(FieldWidth, 68f), label, icon, primary: true,
            setup: b => b.onClick.AddListener(press));

    /// <summary>
    /// A secondary button, 56 high. The caller gives x and width, since it is also used outside the
    /// form column.
    /// </summary>
    private static TextButton Quiet(Transform t, string name, float x, float y, float w, string label, string icon, Action press) =>
        WidgetFactory.TextButton(t, name, new Vector2(x, y), new Vector2(w, 56f), label, icon, setup: b => b.onClick.AddListener(press));

    /// <summary>
    /// Unlike the form pages, this one puts its buttons straight into panel.stops and returns an
    /// empty ring, so Build chains nothing for it.
    /// </summary>
    private static List<Component> ActionPage(Transform t, Vector2 size, LucentUIEvents events, MenuPanel panel)
    {
        // Centred is given a top-middle anchor and negative offsets going down, while the buttons
        // below are placed with a y that grows downwards.
        var avatar = WidgetFactory.Centred("Avatar", t, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(132f, 132f));
        // A radius of 66 is half the side of 132, which turns the square into a circle.
        UIElements.AddImage(avatar, WidgetFactory.Accent, 66f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", avatar.transform), MaterialIcon.Person, 84f, Color.white);
        WidgetFactory.Label(WidgetFactory.Centred("Heading", t, new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(size.X - 80f, 50f)), "Your Korvex account", 32f, 800, TextAnchor.MiddleCenter);
        WidgetFactory.Label(WidgetFactory.Centred("Text", t, new Vector2(0.5f, 1f), new Vector2(0f, -280f), new Vector2(Math.Min(640f, size.X - 80f), 60f)),
            "Sign in to publish levels, keep your work on every device, collect gems and climb the leaderboard.", 21f, 400, TextAnchor.UpperCenter, 0.7f);
        var w = new Vector2(420f, 68f);
        var signIn = WidgetFactory.TextButton(t, "SignInButton", new Vector2((size.X - w.X) / 2f, 360f), w, "Sign in", MaterialIcon.Login, primary: true,
            setup: b => b.onClick.AddListener(() => events.ShowAccountPage("SignIn")));
        var signUp = WidgetFactory.TextButton(t, "SignUpButton", new Vector2((size.X - w.X) / 2f, 444f), w, "Create an account", MaterialIcon.Person,
            setup: b => b.onClick.AddListener(() => events.ShowAccountPage("SignUp")));
        panel.stops.Add(signIn);
        panel.stops.Add(signUp);
        // "Mail" is short; the reset button takes the room its label needs.
        var forgotWidth = LocalMailbox.IsAvailable ? 256f : w.X;
        var forgot = Quiet(t, "ForgotButton", (size.X - w.X) / 2f, 528f, forgotWidth, "Forgot password", MaterialIcon.Lock, () => events.ShowAccountPage("ResetPassword"));
        panel.stops.Add(forgot);
        if (LocalMailbox.IsAvailable)
        {
            // Takes what is left of the row: 420 - 256 - 12 = 152, so the pair ends level with the
            // wider buttons above.
            panel.stops.Add(Quiet(t, "MailButton", (size.X - w.X) / 2f + forgotWidth + 12f, 528f, w.X - forgotWidth - 12f, "Mail", MaterialIcon.Mail, () => events.ShowAccountPage("Mail")));
        }
        return [];
    }

    private static List<Component> SignInPage(Transform t, Vector2 size, LucentUIEvents events)
    {
        PageHeading(t, size, "Sign in", "Welcome back. Sign in with the email address of your account.");
        var email = Field(t, size, "EmailField", 130f, MaterialIcon.Mail, "Email address", ContentType.EmailAddress, events.SignIn);
        var password = Field(t, size, "PasswordField", 130f + Row, MaterialIcon.Lock, "Password", ContentType.Password, events.SignIn);
        // Starts at 130 + 180 + 14 = 324 and ends at 392, which leaves 18 before the next button
        // at 410.
        var submit = Submit(t, size, "SignInSubmit", 130f + 2 * Row + 14f, "Sign in", MaterialIcon.Login, events.SignIn);
        var forgot = Quiet(t, "ForgotButton", Left(size), 130f + 3 * Row + 10f, FieldWidth, "Forgot your password?", MaterialIcon.Lock, () =>
        {
            // The view is read when the button is pressed, not when the page is built, because
            // Build stores it in events only after all pages exist.
            events.accountPageView?.HidePage("SignIn");
            events.ShowAccountPage("ResetPassword");
        });
        // SignIn takes no arguments, so the controls it works on are handed over through these
        // fields. The other form pages do the same.
        events.accountSignInEmailTextBox = email;
        events.accountSignInPasswordTextBox = password;
        events.accountSignInButton = submit;
        return [email, password, submit, forgot];
    }

    private static List<Component> SignUpPage(Transform t, Vector2 size, LucentUIEvents events)
    {
        PageHeading(t, size, "Create an account", null);
        // Higher than the 130 of the other forms, because there is no text under the heading and
        // four fields have to fit.
        var y = 66f;
        var email = Field(t, size, "EmailField", y, MaterialIcon.Mail, "Email address", ContentType.EmailAddress, events.SignUp);
        var name = Field(t, size, "UsernameField", y + Row, MaterialIcon.Person, "Username (at least 6 characters)", ContentType.Standard, events.SignUp);
        var password = Field(t, size, "PasswordField", y + 2 * Row, MaterialIcon.Lock, "Password", ContentType.Password, events.SignUp);
        var confirm = Field(t, size, "ConfirmField", y + 3 * Row, MaterialIcon.Lock, "Confirm password", ContentType.Password, events.SignUp);
        // Replaces the 254 that Field has just set.
        name.characterLimit = 32;
        var submit = Submit(t, size, "SignUpSubmit", y + 4 * Row + 10f, "Create account", MaterialIcon.Check, events.SignUp);
        // Starts at 66 + 360 + 88 = 514, which is 10 below the end of the button (436 + 68 = 504).
        MenuPanel.Note(t, "Rules", "8 characters or more, with a lower-case letter, an upper-case letter and a digit.", Left(size), y + 4 * Row + 88f, FieldWidth, 50f, 18f);
        events.accountSignUpEmailTextBox = email;
        events.accountSignUpUsernameTextBox = name;
        events.accountSignUpPasswordTextBox = password;
        events.accountSignUpPasswordConfirmTextBox = confirm;
        events.accountSignUpButton = submit;
        return [email, name, password, confirm, submit];
    }

    /// <summary>
    /// Shows the account's details above the buttons that act on it. The four lines are created
    /// empty and stored in events, and Build's onShow listener asks events to repaint the account
    /// information whenever the page appears.
    /// </summary>
    private static List<Component> ProfilePage(Transform t, Vector2 size, LucentUIEvents events)
    {
        var avatar = WidgetFactory.Centred("Avatar", t, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(112f, 112f));
        UIElements.AddImage(avatar, WidgetFactory.Accent, 56f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", avatar.transform), MaterialIcon.Person, 72f, Color.white);
        // Adds an empty centred line with margins of 40 at the sides; its box is 16 taller than
        // the font size.
        Text Line(string name, float y, float fontSize, int weight, float alpha)
        {
            var text = WidgetFactory.Label(WidgetFactory.At(name, t, 40f, y, size.X - 80f, fontSize + 16f), "", fontSize, weight, TextAnchor.MiddleCenter, alpha);
            text.raycastTarget = false;
            return text;
        }
        events.accountProfileUsernameText = Line("Username", 140f, 32f, 800, 1f);
        events.accountProfileEmailText = Line("Email", 190f, 21f, 500, 0.8f);
        events.accountProfileJoinDateText = Line("JoinDate", 226f, 19f, 400, 0.65f);
        events.accountProfileVerificationText = Line("Verification", 260f, 19f, 600, 0.65f);
        var w = 300f;
        // Centres two buttons of 300 with a gap of 16, together 616 wide. The full-width buttons
        // below use the same x and total width.
        var x = (size.X - 2 * w - 16f) / 2f;
        var name = Quiet(t, "ChangeNameButton", x, 330f, w, "Change name", MaterialIcon.Person, () => events.ShowAccountPage("ChangeUsername"));
        var password = Quiet(t, "ChangePasswordButton", x + w + 16f, 330f, w, "Change password", MaterialIcon.Lock, () => events.ShowAccountPage("ChangePassword"));
        var signOut = WidgetFactory.TextButton(t, "SignOutButton", new Vector2(x, 402f), new Vector2(2 * w + 16f, 64f), "Sign out", MaterialIcon.PowerSettings, primary: true,
            setup: b => b.onClick.AddListener(events.SignOut));
        List<Component> ring = [name, password, signOut];
        // Next free position down the page. With a local mailbox its button takes 482 and the
        // verification button moves to 548; without one the verification button takes 482.
        var y = 482f;
        if (LocalMailbox.IsAvailable)
        {
            ring.Add(Quiet(t, "MailButton", x, y, 2 * w + 16f, "Mail on this computer", MaterialIcon.Mail, () => events.ShowAccountPage("Mail")));
            y += 66f;
        }
        // Only for an account still waiting for its link; the texts' refresh shows and hides it.
        var verify = Quiet(t, "SendVerificationButton", x, y, 2 * w + 16f, "Send the verification email again", MaterialIcon.Mail, events.SendVerificationEmail);
        events.accountSendVerificationButton = verify;
        ring.Add(verify);
        return ring;
    }

    private static List<Component> ChangeUsernamePage(Transform t, Vector2 size, LucentUIEvents events)
    {
        PageHeading(t, size, "Change your name", "Other players see this name on your levels and on the leaderboard.");
        // Left blank here and stored in events, so that the current name can be filled in later.
        events.accountChangeUsernameCurrentUsernameText = WidgetFactory.Label(WidgetFactory.At("CurrentName", t, Left(size), 130f, FieldWidth, 40f), "", 24f, 700, TextAnchor.MiddleCenter);
        var field = Field(t, size, "NewNameField", 190f, MaterialIcon.Person, "New username", ContentType.Standard, events.ChangeUsername);
        // The same limit as on the sign-up page; the two should change together.
        field.characterLimit = 32;
        var submit = Submit(t, size, "ChangeNameSubmit", 190f + Row + 14f, "Change name", MaterialIcon.Check, events.ChangeUsername);
        events.accountChangeUsernameNewUsernameTextBox = field;
        events.accountChangeUsernameButton = submit;
        return [field, submit];
    }

    /// <summary>
    /// Pressing Enter in any of the three fields runs the same ChangePassword action as the button.
    /// </summary>
    private static List<Component> ChangePasswordPage(Transform t, Vector2 size, LucentUIEvents events)
    {
        PageHeading(t, size, "Change your password", "Your other devices are signed out when the password changes.");
        var current = Field(t, size, "CurrentField", 130f, MaterialIcon.Lock, "Current password", ContentType.Password, events.ChangePassword);
        var fresh = Field(t, size, "NewField", 130f + Row, MaterialIcon.Lock, "New password", ContentType.Password, events.ChangePassword);
        var confirm = Field(t, size, "ConfirmField", 130f + 2 * Row, MaterialIcon.Lock, "Confirm new password", ContentType.Password, events.ChangePassword);
        var submit = Submit(t, size, "ChangePasswordSubmit", 130f + 3 * Row + 14f, "Change password", MaterialIcon.Check, events.ChangePassword);
        events.accountChangePasswordCurrentPasswordTextBox = current;
        events.accountChangePasswordNewPasswordTextBox = fresh;
        events.accountChangePasswordNewPasswordConfirmTextBox = confirm;
        events.accountChangePasswordButton = submit;
        return [current, fresh, confirm, submit];
    }

    /// <summary>
    /// Offers two actions: Enter in any field and the main button both run
    /// ResetPasswordChangePassword, while the explanatory email is sent only through its own
    /// button.
    /// </summary>
    private static List<Component> ResetPasswordPage(Transform t, Vector2 size, LucentUIEvents events)
    {
        PageHeading(t, size, "Reset your password", "Choose a new password. We email you a link, and the new password counts once you follow it.");
        var email = Field(t, size, "EmailField", 130f, MaterialIcon.Mail, "Email address of your account", ContentType.EmailAddress, events.ResetPasswordChangePassword);
        var fresh = Field(t, size, "NewField", 130f + Row, MaterialIcon.Lock, "New password", ContentType.Password, events.ResetPasswordChangePassword);
        var confirm = Field(t, size, "ConfirmField", 130f + 2 * Row, MaterialIcon.Lock, "Confirm new password", ContentType.Password, events.ResetPasswordChangePassword);
        var submit = Submit(t, size, "ResetSubmit", 130f + 3 * Row + 14f, "Reset password", MaterialIcon.Check, events.ResetPasswordChangePassword);
        // Starts at 130 + 360 + 10 = 500, leaving 18 below the main button, which ends at 482.
        var help = Quiet(t, "SendEmailButton", Left(size), 130f + 4 * Row + 10f, FieldWidth, "Email me how this works", MaterialIcon.Mail, events.ResetPasswordSendEmail);
        events.accountResetPasswordEmailTextBox = email;
        events.accountResetPasswordNewPasswordTextBox = fresh;
        events.accountResetPasswordNewPasswordConfirmTextBox = confirm;
        events.accountResetPasswordButton = submit;
        events.accountResetPasswordSendEmailButton = help;
        return [email, fresh, confirm, submit, help];
    }

    private static List<Component> MailPage(Transform t, Vector2 size, LucentUIEvents events)
    {
        PageHeading(t, size, "Mail on this computer", "The server on this computer cannot send email, so the mail it would send you arrives here.");
        // Starts below the heading text and stops 10 above the bottom of the body.
        var list = WidgetFactory.At("MailList", t, 20f, 120f, size.X - 40f, size.Y - 130f);
        events.accountMailList = WidgetFactory.ScrollList(list, "Mails", 12f);
        // t belongs to the page Build has just created, so the component is there and the lookup
        // does not return null.
        var page = t.entity.GetComponent<Page>()!;
        // Refreshes the mail at each showing. Build adds its own onShow listener afterwards, so
        // this page has both.
        page.onShow.AddListener(events.RepaintMailbox);
        return [];
    }
}
