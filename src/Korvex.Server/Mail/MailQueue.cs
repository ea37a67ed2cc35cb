using System.Threading.Channels;
using Korvex.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Korvex.Server.Mail;

/// <summary>
/// The outbox lives in the store: a mail is written there before the request that causes it is
/// answered (in the same transaction as its link where there is one), and sent afterwards, so a crash
/// never loses an acknowledged mail and a slow mail server never holds up a player. Every instance
/// sending from a shared database claims a mail before sending it; a mail whose sender died is sent
/// again once its claim runs out, so a mail goes out at least once.
/// </summary>
public sealed class MailQueue(IKorvexStore store, IMailSender sender, ServerSettings settings, TimeProvider clock, ILogger<MailQueue> log) : BackgroundService
{
    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan LastRetry = TimeSpan.FromHours(1);
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromDays(2);

    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The mail to store, or null (logged) when the address cannot be read.</summary>
    public OutboxMail? Compose(string to, string subject, string text)
    {
        if (MailAddresses.TryParse(to) is null)
        {
            log.LogError("Mail \"{Subject}\" not sent: an address could not be read", subject);
            return null;
        }
        return new OutboxMail(to, subject, text, Now);
    }

    /// <summary>Written in place of a mail for an address without an account, and dropped unsent.</summary>
    public OutboxMail StandIn() => new(null, "", "", Now);

    public async Task SendLaterAsync(OutboxMail? mail)
    {
        if (mail is not null)
        {
            await store.AddMailAsync(mail);
            Wake();
        }
    }

    /// <summary>Sends what is due now rather than at the next poll; call after storing a mail.</summary>
    public void Wake() => wake.Writer.TryWrite(true);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                try
                {
                    await DeliverDueAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The store may be briefly unreachable; the mails wait in it for the next round.
                    log.LogError("Outbox round failed: {Error}", e.Message);
                }
                using var poll = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
                poll.CancelAfter(settings.MailPollInterval);
                try
                {
                    await wake.Reader.WaitToReadAsync(poll.Token);
                    wake.Reader.TryRead(out _);
                }
                catch (OperationCanceledException) when (!stoppingToken.IsCancellationRequested)
                {
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Sends every mail that is due, until none is left.</summary>
    public async Task DeliverDueAsync(CancellationToken ct)
    {
        while (true)
        {
            var now = Now;
            var batch = await store.ClaimMailAsync(now, now + (long)Lease.TotalMilliseconds, 20);
            if (batch.Count == 0)
            {
                return;
            }
            foreach (var row in batch)
            {
                await DeliverAsync(row, ct);
            }
        }
    }

    private async Task DeliverAsync(OutboxRow row, CancellationToken ct)
    {
        var mail = row.Mail;
        if (mail.Recipient is null)
        {
            await store.RemoveMailAsync(row.Id);
            return;
        }
        if (!MailboxAddress.TryParse(settings.Smtp.From, out var from) || MailAddresses.TryParse(mail.Recipient) is not { } to)
        {
            log.LogError("Mail \"{Subject}\" dropped: an address could not be read", mail.Subject);
            await store.RemoveMailAsync(row.Id);
            return;
        }
        var message = new MimeMessage();
        message.From.Add(from);
        message.To.Add(to);
        message.Subject = mail.Subject;
        message.Body = new TextPart("plain") { Text = mail.Body };
        try
        {
            await sender.SendAsync(message, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The message text carries a one-time link, so only the subject is logged.
            if (Now - mail.CreatedAt > (long)GiveUpAfter.TotalMilliseconds)
            {
                log.LogError("Mail \"{Subject}\" dropped after {Attempts} attempts: {Error}", mail.Subject, row.Attempts, e.Message);
                await store.RemoveMailAsync(row.Id);
                return;
            }
            var wait = Math.Min(LastRetry.TotalMilliseconds, FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(row.Attempts - 1, 20)));
            log.LogError("Could not send mail \"{Subject}\", will try again: {Error}", mail.Subject, e.Message);
            await store.DeferMailAsync(row.Id, Now + (long)wait);
            return;
        }
        await store.RemoveMailAsync(row.Id);
    }
}
