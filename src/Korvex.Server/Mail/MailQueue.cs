using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Korvex.Server.Mail;

/// <summary>
/// Mail leaves after the reply: a request for a known address then takes as long as one for an
/// unknown address, and a slow mail server never holds up a player.
/// </summary>
public sealed class MailQueue(IMailSender sender, ServerSettings settings, ILogger<MailQueue> log) : BackgroundService
{
    private readonly Channel<MimeMessage> queue = Channel.CreateBounded<MimeMessage>(new BoundedChannelOptions(10_000)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
    });

    public void Enqueue(string to, string subject, string text)
    {
        var message = new MimeMessage();
        if (!MailboxAddress.TryParse(settings.Smtp.From, out var from) || MailAddresses.TryParse(to) is not { } recipient)
        {
            log.LogError("Mail \"{Subject}\" not sent: an address could not be read", subject);
            return;
        }
        message.From.Add(from);
        message.To.Add(recipient);
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = text };
        if (!queue.Writer.TryWrite(message))
        {
            log.LogError("Mail queue is full; a message was dropped");
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var message in queue.Reader.ReadAllAsync(stoppingToken))
            {
                try
                {
                    await sender.SendAsync(message, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The message text carries a one-time link, so only the subject is logged.
                    log.LogError("Could not send mail \"{Subject}\": {Error}", message.Subject, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
