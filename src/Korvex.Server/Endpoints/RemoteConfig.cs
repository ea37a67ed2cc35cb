using System.Globalization;
using Korvex;

namespace Korvex.Server.Endpoints;

/// <summary>The remote configuration: six forward speeds and the advert interval, set by the admin command line.</summary>
public static class RemoteConfig
{
    public const string SettingPrefix = "remote.";

    /// <summary>
    /// What a fresh server serves: the game's own initial values, so a player sees the same speeds
    /// whether or not the server has been reached, until an operator tunes them.
    /// </summary>
    public static readonly IReadOnlyList<(string Key, double Value, bool IsInteger)> Keys =
        [.. RemoteConfigDefaults.Values.Select(kv => (kv.Key, kv.Value, kv.Key == RemoteConfigDefaults.GamesPerAdvertKey))];

    public static async Task<Dictionary<string, object>> DocumentAsync(ServerContext ctx)
    {
        var stored = await ctx.Store.GetSettingsAsync(SettingPrefix);
        var doc = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value, isInteger) in Keys)
        {
            var v = stored.TryGetValue(SettingPrefix + key, out var text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                ? parsed
                : value;
            doc[key] = isInteger ? (object)(long)v : v;
        }
        return doc;
    }

    /// <summary>Null when the key and value are acceptable, else why not.</summary>
    public static string? Problem(string key, string value)
    {
        var entry = Keys.FirstOrDefault(k => k.Key == key);
        if (entry.Key is null)
        {
            return $"Unknown key \"{key}\"; the keys are {string.Join(", ", Keys.Select(k => k.Key))}.";
        }
        if (entry.IsInteger)
        {
            return long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0 ? null : $"{key} must be a whole number of at least 0.";
        }
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d >= 0 ? null : $"{key} must be a number of at least 0.";
    }
}
