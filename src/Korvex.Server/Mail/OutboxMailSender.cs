using MimeKit;

namespace Korvex.Server.Mail;

/// <summary>Without an SMTP server, each message becomes one .eml file in the outbox folder for the operator to deliver or read.</summary>
public sealed class OutboxMailSender(string folder) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        Directory.CreateDirectory(folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Guid.NewGuid():N}.eml";
        var final = Path.Combine(folder, name);
        var temp = final + ".tmp";
        await using (var stream = File.Create(temp))
        {
            await message.WriteToAsync(stream, ct);
            await stream.FlushAsync(ct);
        }
        File.Move(temp, final);
    }
}
