using System.Text.RegularExpressions;

namespace Korvex;

/// <summary>What the server accepts as e-mail addresses, user names and level names; the game checks with the same rules before it sends.</summary>
public static partial class FieldRules
{
    public const int MaxEmailLength = 254;
    public const int MinUsernameLength = 6;
    public const int MaxUsernameLength = 32;
    public const int MaxLevelNameLength = 48;

    // The game's own rule, so that every address the game lets through is accepted here too.
    [GeneratedRegex("""^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-0-9a-z]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 250)]
    private static partial Regex EmailPattern();

    public static bool IsEmail(string? email)
    {
        if (email is null || email.Length > MaxEmailLength)
        {
            return false;
        }
        try
        {
            return EmailPattern().IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>Null when the name is acceptable, else why not.</summary>
    public static string? UsernameProblem(string name)
    {
        if (name.Length < MinUsernameLength || name.Length > MaxUsernameLength)
        {
            return $"A username must be {MinUsernameLength} to {MaxUsernameLength} characters long.";
        }
        if (string.IsNullOrWhiteSpace(name) || name != name.Trim())
        {
            return "A username cannot start or end with a space.";
        }
        return PlainTextProblem(name, "A username");
    }

    public static string? LevelNameProblem(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxLevelNameLength)
        {
            return $"A level name must be 1 to {MaxLevelNameLength} characters long.";
        }
        return PlainTextProblem(name, "A level name");
    }

    // Names travel inside "|"/";"-separated rows and are shown as rich text, so those characters
    // would break other players' listings or restyle them.
    private static string? PlainTextProblem(string text, string what) =>
        text.Any(c => char.IsControl(c) || c is '|' or ';' or '<' or '>')
            ? $"{what} cannot contain | ; < > or control characters."
            : null;
}
