using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvex;

/// <summary>
/// The command hash that every request to the command endpoint carries: the game signs with it and the
/// server checks with it, so the two can never drift apart.
/// </summary>
public static class CommandHash
{
    /// <summary>The text between the two markers, e.g. "30/getleaderboard/action:getleaderboard/1".</summary>
    /// <param name="fieldValue">Looks up a field; returns null when the request has no such field.</param>
    /// <exception cref="MissingCommandFieldException">A target names a field the request does not carry.</exception>
    public static string Body(int versionCode, string action, string targets, Func<string, string?> fieldValue)
    {
        var sb = new StringBuilder();
        sb.Append(versionCode.ToString(CultureInfo.InvariantCulture)).Append('/').Append(action);
        var count = 0;
        foreach (var piece in targets.Split(','))
        {
            if (piece.Length == 0)
            {
                continue;
            }
            var value = fieldValue(piece) ?? throw new MissingCommandFieldException(piece);
            sb.Append('/').Append(piece).Append(':').Append(value);
            count++;
        }
        sb.Append('/').Append(count.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>64 lower-case hexadecimal digits of SHA-256 over the marked body.</summary>
    public static string Compute(string opening, string closing, string body) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(opening + body + closing)));

    /// <summary>Constant-time comparison, so the reply time does not tell how much of a guess was right.</summary>
    public static bool Matches(string expected, string? given) =>
        given is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));
}
