/*
 * Delivery step behind MailQueue, which removes a mail once SendAsync returns normally.
 */
using MimeKit;

namespace Korvex.Server.Mail;

public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}
