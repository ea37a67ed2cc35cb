using Korvex.Engine.Storage;
using MimeKit;

namespace Korvex.Server.Mail;

/// <summary>Without an SMTP server, each message becomes one .eml file in the outbox folder for the operator to deliver or read.</summary>
public sealed class OutboxMailSender(string folder) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        await message.WriteToAsync(buffer, ct);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
        AtomicFile.WriteAllBytes(Path.Combine(folder, name), buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
