/*
 * Gives the block ids as byte constants, numbered from 0 without gaps or repeats, in the type that
 * Lane's placing methods take for a block.
 */
namespace Korvex.LevelAuthor;

/// <summary>Block ids of the game's catalogue, by the name the levels are written with.</summary>
internal static class Blocks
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

    /// <summary>
    /// One more than the highest id, 19, so valid ids are 0 to Count - 1; nothing computes it, so a
    /// new id 20 needs 21 here.
    /// </summary>
    public const int Count = 20;
}
