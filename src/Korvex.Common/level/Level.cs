namespace Korvex;

/// <summary>
/// A level: theme, soundtrack, length along the lane, whether jumping is allowed, and every placed block.
/// The field order is the order of both file encodings.
/// </summary>
public class Level
{
    /// <summary>Theme id, a key into the theme catalogue.</summary>
    public byte theme;

    /// <summary>Soundtrack id, a key into the soundtrack catalogue.</summary>
    public byte audioStyle;

    /// <summary>Length of the lane in grid units.</summary>
    public short length;

    public bool jumping;

    /// <summary>Every placed block, in no defined order. Absent on a new level; a decoded level always has an array.</summary>
    public LevelTile[]? tiles;
}
