namespace Korvex;

/// <summary>
/// The remote configuration's initial values. The game plays with them until a server has answered, and a
/// fresh server serves them until an operator tunes them, so a player sees the same speeds either way;
/// see docs/decisions/remote-config.md.
/// </summary>
public static class RemoteConfigDefaults
{
    /// <summary>The one key that holds a whole number; the speeds are fractional.</summary>
    public const string GamesPerAdvertKey = "GamesPerAdvert";

    public static readonly IReadOnlyDictionary<string, double> Values = new Dictionary<string, double>
    {
        ["VerySlowVelocity"] = 350,
        ["SlowVelocity"] = 450,
        ["RegularVelocity"] = 550,
        ["FastVelocity"] = 675,
        ["VeryFastVelocity"] = 800,
        ["ExtremeVelocity"] = 950,
        [GamesPerAdvertKey] = 3,
    };
}
