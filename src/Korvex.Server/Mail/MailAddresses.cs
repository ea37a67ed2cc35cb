using MimeKit;

namespace Korvex.Server.Mail;

/// <summary>
/// The one reading of an address that both sign-up and the mailer use: an address the mailer cannot
/// read would make an account that can never be verified, so sign-up refuses it.
/// </summary>
public static class MailAddresses
{
    public static MailboxAddress? TryParse(string? text)
    {
        // Control characters have no place in an address and are how header injection is tried.
        if (string.IsNullOrEmpty(text) || text.Any(char.IsControl))
        {
            return null;
        }
        return MailboxAddress.TryParse(ParserOptions.Default, text, out var mailbox) && string.IsNullOrEmpty(mailbox.Name) ? mailbox : null;
    }
}
