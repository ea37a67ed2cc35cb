namespace Korvex;

/// <summary>One placed block: its type and its integer grid position, plus the properties of special blocks.</summary>
public struct LevelTile
{
    /// <summary>Block type id, a key into the block catalogue.</summary>
    public byte id;

    /// <summary>Lateral position; 0 is the centre line of the lane, negative is left.</summary>
    public sbyte x;

    /// <summary>Height; 0 rests on the floor.</summary>
    public byte y;

    /// <summary>Distance along the lane; the player runs towards larger z.</summary>
    public short z;

    /// <summary>
    /// Properties of teleporters, speed changers and light controllers ("TPid", "TPtype", "SPspeed",
    /// "SPmusic", "LClevel"); empty or absent for other blocks. Keys are case-sensitive. The map cannot be
    /// changed, so tiles may share it (every decoded empty map is <see cref="TileProperties.Empty"/>); a
    /// dictionary given here is copied.
    /// </summary>
    public TileProperties? data;

    public LevelTile(byte id, sbyte x, byte y, short z, TileProperties? data)
    {
        this.id = id;
        this.x = x;
        this.y = y;
        this.z = z;
        this.data = data;
    }
}
