namespace Korvex;

/// <summary>
/// The properties a special block takes from its tile, with each reader's default for a key that is not
/// set: teleporter pair 0 and type entry, speed regular with the music following, light level dim.
/// </summary>
public readonly record struct SpecialBlockSettings(byte teleporterID, byte teleporterType, byte speed, bool changeMusicSpeed, byte lightLevel)
{
    public const byte EntryType = 0;
    public const byte RegularSpeed = 2;
    public const byte HighestSpeed = 5;
    public const byte DimLight = 0;

    public static readonly SpecialBlockSettings Defaults = new(0, EntryType, RegularSpeed, true, DimLight);

    /// <summary>
    /// Reads the tile's map. A speed beyond the speed table would make the player index past its end, so it
    /// keeps the default and is reported in <paramref name="problem"/>; other values are kept as they are.
    /// </summary>
    public static SpecialBlockSettings From(TileProperties? data, out string? problem)
    {
        problem = null;
        var s = Defaults;
        if (data is null)
        {
            return s;
        }
        if (data.TryGetValue("TPid", out var id))
        {
            s = s with { teleporterID = id };
        }
        if (data.TryGetValue("TPtype", out var type))
        {
            s = s with { teleporterType = type };
        }
        if (data.TryGetValue("SPspeed", out var speed))
        {
            if (speed <= HighestSpeed)
            {
                s = s with { speed = speed };
            }
            else
            {
                problem = $"speed {speed} is not one of the speeds 0 to {HighestSpeed}";
            }
        }
        if (data.TryGetValue("SPmusic", out var music))
        {
            s = s with { changeMusicSpeed = music == 1 };
        }
        if (data.TryGetValue("LClevel", out var light))
        {
            s = s with { lightLevel = light };
        }
        return s;
    }
}
