using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// "Mail on this computer": the account dialog's list of the mails the embedded server delivered locally, so a
/// player without a mail server can still follow a reset link.
/// </summary>
public partial class LucentUIEvents
{
    /// <summary>The list the mails are laid out in (the account dialog's mail page).</summary>
    public RectTransform? accountMailList;

    public void RepaintMailbox()
    {
        if (accountMailList is null)
        {
            return;
        }
        foreach (var child in accountMailList.transform.Children.ToList())
        {
            Entity.Destroy(child.entity);
        }
        var width = accountMailList.size.X > 0 ? accountMailList.size.X : 960f;
        var mails = LocalMailbox.Read();
        if (mails.Count == 0)
        {
            var empty = WidgetFactory.At("NoMail", accountMailList.transform, 0f, 0f, width, 60f);
            MenuPanel.Note(empty.transform, "Text", "No mail yet. Mails about your account, like a password reset, appear here.", 8f, 8f, width - 16f, 48f, 20f);
            return;
        }
        var n = 0;
        foreach (var mail in mails)
        {
            MailRow(accountMailList.transform, mail, n++, width);
        }
    }

    private static void MailRow(Transform parent, LocalMail mail, int number, float width)
    {
        var rt = WidgetFactory.At("Mail" + number, parent, 0f, 0f, width, 132f);
        UIElements.AddImage(rt, WidgetFactory.Quiet, 20f).raycastTarget = false;
        var links = LocalMailbox.Links(mail.text);
        var textWidth = width - (links.Count > 0 ? 260f : 40f);
        var when = mail.sentUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.CurrentCulture);
        WidgetFactory.Label(WidgetFactory.At("Subject", rt.transform, 20f, 12f, textWidth, 34f), mail.subject, 22f, 700).raycastTarget = false;
        WidgetFactory.Label(WidgetFactory.At("Meta", rt.transform, 20f, 46f, textWidth, 26f), $"To {mail.to} · {when}", 17f, 400, TextAnchor.MiddleLeft, 0.6f).raycastTarget = false;
        WidgetFactory.Label(WidgetFactory.At("Gist", rt.transform, 20f, 74f, textWidth, 50f), Gist(mail.text), 17f, 400, TextAnchor.UpperLeft, 0.75f).raycastTarget = false;
        if (links.Count > 0)
        {
            var link = links[0];
            WidgetFactory.TextButton(rt.transform, "OpenLink", new Vector2(width - 236f, 38f), new Vector2(216f, 56f), "Open link", MaterialIcon.Public, primary: true,
                setup: b => b.onClick.AddListener(() => OpenMailLink(link)));
        }
    }

    /// <summary>The mail's first sentences after the greeting, without the link itself.</summary>
    private static string Gist(string text)
    {
        var lines = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith("Hello", StringComparison.Ordinal) && LocalMailbox.Links(l).Count == 0);
        var gist = string.Join(" ", lines);
        // Shown as rich text: the mail is the server's, but nothing in it should turn into markup.
        gist = gist.Replace("<", "‹", StringComparison.Ordinal).Replace(">", "›", StringComparison.Ordinal);
        return gist.Length > 150 ? gist[..150] + "…" : gist;
    }

    public static void OpenMailLink(string link)
    {
        var address = LocalMailbox.AtCurrentServer(link);
        if (Application.OpenURL(address))
        {
            return;
        }
        ShowNotice("Open this address", $"No browser could be started. Open this address in your browser to continue:<br><br><b>{address.Replace("<", "", StringComparison.Ordinal)}</b>");
    }
}
