namespace Korvex;

/// <summary>
/// The one set of rules a level has to meet. The builder checks a level with it before it saves or
/// publishes, the server checks every upload with it and bounds reported gems by it, and the generator
/// scatters gems within its bound; so a level the builder lets through is never one the server refuses
/// for a reason the player was not shown.
/// </summary>
public static class LevelValidator
{
    public const int MinLength = 100;
    public const int MaxLength = 5000;

    /// <summary>The gem bound of the shortest level; it grows linearly to <see cref="GemBoundAtMaxLength"/>.</summary>
    public const int GemBoundAtMinLength = 50;

    public const int GemBoundAtMaxLength = 750;

    /// <summary>Why the player cannot save or upload this level under this name (a text to show), or null.</summary>
    public static string? Problem(Level level, string name) => NameProblem(name) ?? LevelProblem(level);

    /// <summary>Null when the name may be listed, else why not.</summary>
    public static string? NameProblem(string name) => FieldRules.LevelNameProblem(name);

    /// <summary>Null when the level itself is acceptable, else why not.</summary>
    public static string? LevelProblem(Level level) =>
        level.length is < MinLength or > MaxLength ? $"The level must be {MinLength} to {MaxLength} long." : null;

    /// <summary>Decodes an uploaded Lightning file and checks it: the level, or why it was refused.</summary>
    public static (Level? Level, string? Problem) CheckFile(ReadOnlySpan<byte> file)
    {
        Level? level;
        try
        {
            level = DataStructures.DecodeLightning(file.ToArray());
        }
        catch (LevelDecodingException e)
        {
            return (null, "The level file could not be read: " + e.Message);
        }
        if (level is null)
        {
            return (null, "The level file holds no level.");
        }
        return LevelProblem(level) is { } problem ? (null, problem) : (level, null);
    }

    /// <summary>The highest speed any speed changer of the level sets, or −1 when none does.</summary>
    public static int FastestSpeed(Level level)
    {
        var fastest = -1;
        foreach (var t in level.tiles ?? [])
        {
            if (t.id == BlockIds.SpeedChanger && t.data is not null && t.data.TryGetValue("SPspeed", out var speed))
            {
                fastest = Math.Max(fastest, speed);
            }
        }
        return fastest;
    }

    /// <summary>
    /// The upper bound for the number of gems: from <paramref name="minMax"/> at length 100 to
    /// <paramref name="maxMax"/> at length 5000, shrunk in proportion when the blocks span only part of the level.
    /// </summary>
    public static int GemBound(int minMax, int maxMax, int levelLength, int levelSpan)
    {
        var a = MathF.Ceiling((float)((levelLength - 100) * (maxMax - minMax)) / 4900f + minMax);
        var bound = MathF.Ceiling(a / ((float)levelLength / levelSpan));
        // No span (no blocks, or all in one row) gives no bound; a length of 0 with blocks would divide by
        // zero and overflow, so it gets the bound of the longest level.
        if (float.IsNaN(bound) || bound <= 0f)
        {
            return 0;
        }
        return bound >= int.MaxValue ? maxMax : (int)bound;
    }

    /// <summary>
    /// The most gems one play of a level can report: what the generator scatters on a level whose blocks
    /// span all of it, plus the one a completed play adds.
    /// </summary>
    public static int MostGemsReported(int levelLength)
    {
        var length = Math.Clamp(levelLength, MinLength, MaxLength);
        return GemBound(GemBoundAtMinLength, GemBoundAtMaxLength, length, length) + 1;
    }

    /// <summary>The speed every play starts at (Regular), an index into the speed table.</summary>
    public const int StartSpeed = 2;

    /// <summary>Forward units per second of one speed-table value: the player moves by value × physics step (0.02 s) each step.</summary>
    public const double UnitsPerSecondPerValue = 0.02;

    /// <summary>
    /// The shortest distance a play must run along the lane to reach the finish: the length, less every
    /// forward jump a teleporter pair can give (each entry counted with its farthest exit of the same pair,
    /// and all of them taken together, so the figure can only be too short, never too long).
    /// </summary>
    public static double RunDistance(Level level)
    {
        var tiles = level.tiles ?? [];
        var exits = new Dictionary<byte, int>();
        foreach (var t in tiles)
        {
            if (t.id == BlockIds.Teleporter && TeleporterType(t) == 1)
            {
                var pair = TeleporterPair(t);
                exits[pair] = exits.TryGetValue(pair, out var z) ? Math.Max(z, t.z) : t.z;
            }
        }
        double skipped = 0;
        foreach (var t in tiles)
        {
            if (t.id == BlockIds.Teleporter && TeleporterType(t) == 0 && exits.TryGetValue(TeleporterPair(t), out var exitZ))
            {
                skipped += Math.Max(0, exitZ - t.z);
            }
        }
        return Math.Max(0, level.length - skipped);
    }

    /// <summary>
    /// The fewest seconds a completed play of the level can take: its run distance at the fastest speed
    /// it can reach (the start speed, or a faster one that one of its speed changers sets).
    /// </summary>
    public static double ShortestRunSeconds(Level level, IReadOnlyList<double> speedTable) =>
        ShortestRunSeconds(RunDistance(level), FastestSpeed(level), speedTable);

    /// <summary>As above, from a level's <see cref="RunDistance"/> and <see cref="FastestSpeed"/>.</summary>
    public static double ShortestRunSeconds(double runDistance, int fastestSpeed, IReadOnlyList<double> speedTable)
    {
        var top = Math.Max(StartSpeed, fastestSpeed);
        if (top >= speedTable.Count)
        {
            return 0;
        }
        var unitsPerSecond = speedTable[top] * UnitsPerSecondPerValue;
        return unitsPerSecond > 0 && double.IsFinite(unitsPerSecond) ? runDistance / unitsPerSecond : 0;
    }

    private static byte TeleporterPair(LevelTile t) => t.data is not null && t.data.TryGetValue("TPid", out var id) ? id : (byte)0;

    private static byte TeleporterType(LevelTile t) => t.data is not null && t.data.TryGetValue("TPtype", out var type) ? type : (byte)0;
}
