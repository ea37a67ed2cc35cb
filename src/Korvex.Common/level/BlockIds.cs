namespace Korvex;

/// <summary>
/// The ids of the game's block types, by name: the catalogue is built with them, and the level author and
/// tests write levels with them. Ids are stored in level files, so an id never changes meaning.
/// </summary>
public static class BlockIds
{
    public const byte Stone = 0;
    public const byte Moss = 1;
    public const byte Sandstone = 2;
    public const byte Basalt = 3;
    public const byte Slope = 4;
    public const byte Ladder = 5;
    public const byte Platform = 6;
    public const byte Spikes = 7;
    public const byte Lava = 8;
    public const byte Slider = 9;
    public const byte Crusher = 10;
    public const byte GravitySwitcher = 11;
    public const byte Ghost = 12;
    public const byte Teleporter = 13;
    public const byte SpeedChanger = 14;
    public const byte Glass = 15;
    public const byte LightController = 16;
    public const byte Pillar = 17;
    public const byte Crystals = 18;
    public const byte PineTree = 19;

    /// <summary>How many block types the catalogue holds: ids 0 to Count − 1.</summary>
    public const int Count = 20;
}
