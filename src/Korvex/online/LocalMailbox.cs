using System.Text.RegularExpressions;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// The mails the game's own embedded server delivered on this computer (it has no mail server to send them
/// with). Their links were written with the address the server had when it sent them; the server gets a new
/// port at every start, so a link is opened against the server's current address.
/// </summary>
public static class LocalMailbox
{
    public const int MaximumShown = 50;

    private static readonly Regex LinkPattern = new(@"https?://[^\s<>""]+", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));

    /// <summary>Where the embedded server puts its mails; null when the game talks to a server elsewhere.</summary>
    public static string? Folder { get; set; }

    public static bool IsAvailable => Folder is not null;

    /// <summary>The mails, newest first; unreadable files are passed over.</summary>
    public static List<LocalMail> Read()
    {
        var mails = new List<LocalMail>();
        if (Folder is null || !Directory.Exists(Folder))
        {
            return mails;
        }
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder, "*.json"))
            {
                try
                {
                    if (new FileInfo(file).Length <= 256 * 1024 && LocalMail.FromJson(File.ReadAllBytes(file)) is { } mail)
                    {
                        mails.Add(mail);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"A mail in {Folder} could not be read: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The mailbox {Folder} could not be read: {e.Message}");
        }
        mails.Sort((a, b) => b.sentUtc.CompareTo(a.sentUtc));
        return mails.Count > MaximumShown ? mails[..MaximumShown] : mails;
    }

    /// <summary>The links in a mail's text, in order.</summary>
    public static List<string> Links(string text)
    {
        try
        {
            return LinkPattern.Matches(text).Select(m => m.Value.TrimEnd('.', ',', ')')).ToList();
        }
        catch (RegexMatchTimeoutException)
        {
            return [];
        }
    }

    /// <summary><paramref name="link"/> with the scheme, host and port of the game server as it runs now.</summary>
    public static string AtCurrentServer(string link)
    {
        // Only the server on this computer changes its port; an address anywhere else is left as it is.
        if (!Uri.TryCreate(link, UriKind.Absolute, out var old) || !old.IsLoopback
            || !Uri.TryCreate(GlobalManager.ServerBaseAddress, UriKind.Absolute, out var now))
        {
            return link;
        }
        return new UriBuilder(old) { Scheme = now.Scheme, Host = now.Host, Port = now.Port }.Uri.AbsoluteUri;
    }
}
