using Korvex.Engine.Storage;
using MimeKit;

namespace Korvex.Server.Mail;

/// <summary>
/// For the server the game runs on the player's own computer, which has no mail server: each message becomes a
/// <see cref="LocalMail"/> file, private to the user, that the game lists as "Mail on this computer".
/// </summary>
public sealed class LocalMailboxSender(string folder) : IMailSender
{
    public Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        var mail = new LocalMail(
            string.Join(", ", message.To.Mailboxes.Select(m => m.Address)),
            message.Subject ?? "",
            message.TextBody ?? "",
            DateTime.UtcNow);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.json";
        AtomicFile.WriteAllBytes(Path.Combine(folder, name), mail.ToJson(), OperatingSystem.IsWindows() ? null : LocalMail.FileMode);
        return Task.CompletedTask;
    }
}
