namespace Korvex.Server.Levels;

/// <summary>The server's own judgements about levels: difficulty, touch suitability, plausible gem counts.</summary>
public static class LevelRules
{
    /// <summary>Plays a level needs before its difficulty is rated.</summary>
    public const int RatedAfterPlays = 10;

    /// <summary>The speed (VeryFast) from which a level counts as too quick for steering by touch.</summary>
    public const int TouchSpeedLimit = 4;

    /// <summary>
    /// Until <see cref="RatedAfterPlays"/> plays the seeded stars (the solver's measure of a shipped
    /// level), else 0 (not rated); from then on 1 to 5 by the share of plays that failed: under 20 % is
    /// 1, under 40 % is 2, under 60 % is 3, under 80 % is 4, the rest 5.
    /// </summary>
    public static int Difficulty(long plays, long wins, int? seeded = null)
    {
        if (plays < RatedAfterPlays)
        {
            return seeded is { } stars ? Math.Clamp(stars, 0, 5) : 0;
        }
        var failed = (double)(plays - wins) / plays;
        return Math.Clamp(1 + (int)(failed * 5), 1, 5);
    }

    /// <summary>
    /// Mobile-friendly when the player never has to jump (one control fewer on a touch screen) and no
    /// speed changer sets VeryFast or Extreme (sideways reactions are slower by touch).
    /// </summary>
    public static bool IsMobileFriendly(LevelSummary level) => !level.Jumping && level.FastestSpeed < TouchSpeedLimit;

    /// <summary>
    /// The most gems one play can report: the generator scatters fewer than its bound for a level of
    /// full span, and a completed play adds one.
    /// </summary>
    public static int MaxGems(int length) => LevelValidator.MostGemsReported(length);
}
