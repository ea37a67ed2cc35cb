/*
 * Wraps a parsed form so that actions read their fields through checks that throw CommandError
 * with BadField, which the command endpoint turns into a reply. The readers build on each other:
 * RequiredInt calls RequiredNumber, which calls Required, which calls Field.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Endpoints;

/// <summary>One request to the command endpoint, with typed access to its fields.</summary>
public sealed class CommandRequest(IFormCollection form, string action, string clientAddress, string? bearerToken)
{
    public const int MaxFieldLength = 1024;

    public string Action { get; } = action;
    public string ClientAddress { get; } = clientAddress;
    public string? BearerToken { get; } = bearerToken;
    public IFormFileCollection Files => form.Files;

    /// <summary>The field's value; null when absent. A field sent twice is refused, since the two copies could disagree.</summary>
    public string? Field(string name) => FieldOf(form, name);

    /// <summary>
    /// Keeps absent apart from empty: null means the field was not sent, "" that it was sent
    /// without a value. Static, so the endpoint can read fields before a CommandRequest exists.
    /// </summary>
    internal static string? FieldOf(IFormCollection form, string name)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0)
        {
            return null;
        }
        if (values.Count > 1)
        {
            throw new CommandError(ServerStatus.BadField, $"The field \"{name}\" was sent more than once.");
        }
        return values[0] ?? "";
    }

    /// <summary>
    /// Treats an empty value as missing. The length counts UTF-16 units, not bytes.
    /// </summary>
    public string Required(string name, int maxLength = MaxFieldLength)
    {
        var v = Field(name);
        if (string.IsNullOrEmpty(v))
        {
            throw new CommandError(ServerStatus.BadField, $"The field \"{name}\" is missing.");
        }
        if (v.Length > maxLength)
        {
            throw new CommandError(ServerStatus.BadField, $"The field \"{name}\" is too long.");
        }
        return v;
    }

    /// <summary>
    /// Twenty characters are enough for any long: "-9223372036854775808" has exactly 20.
    /// Out-of-range values get the same message as text that is no number.
    /// </summary>
    public long RequiredNumber(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var v = Required(name, 20);
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new CommandError(ServerStatus.BadField, $"The field \"{name}\" must be a whole number.");
        }
        return n;
    }

    /// <summary>
    /// The cast cannot overflow, since both bounds are ints and the value lies between them.
    /// </summary>
    public int RequiredInt(string name, int min, int max) => (int)RequiredNumber(name, min, max);
}
