using System.Text.Json;

namespace Korvex;

/// <summary>
/// One mail the server on this computer delivered into its local mailbox instead of sending it: the game lists
/// these for the person at the machine, who has no other way to get them. Stored as one JSON file per mail.
/// </summary>
public sealed record LocalMail(string to, string subject, string text, DateTime sentUtc)
{
    public const string FolderName = "mailbox";

    /// <summary>Only the user may read them: the links inside sign in and change passwords.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>The mail in <paramref name="json"/>, or null when it is not one.</summary>
    public static LocalMail? FromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            var mail = JsonSerializer.Deserialize<LocalMail>(json);
            return mail is { to: not null, subject: not null, text: not null } ? mail : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
