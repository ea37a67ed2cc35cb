namespace Korvex.LevelAuthor;

/// <summary>
/// A level being written: tiles placed by small shape helpers along the 21-unit lane (x −10 to 10), with
/// later placements replacing earlier ones in the same cell, so no level holds two blocks in one place.
/// </summary>
internal sealed class Lane
{
    public const int Left = -10;
    public const int Right = 10;

    private readonly Dictionary<(int x, int y, int z), LevelTile> cells = [];
    private readonly List<(int x, int y, int z)> order = [];

    public Lane(byte theme, byte soundtrack, short length, bool jumping)
    {
        Level = new Level { theme = theme, audioStyle = soundtrack, length = length, jumping = jumping };
    }

    public Level Level { get; }

    /// <summary>Places one block; shapes are clipped to the lane's width, so a cell left or right of it is skipped.</summary>
    public void Put(byte id, int x, int y, int z, Dictionary<string, byte>? data = null)
    {
        if (x is < Left or > Right)
        {
            return;
        }
        if (y is < 0 or > 255 || z < short.MinValue || z > short.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(y), $"({x}, {y}, {z}) is outside the level's grid");
        }
        var key = (x, y, z);
        if (!cells.ContainsKey(key))
        {
            order.Add(key);
        }
        // The builder always writes a map, empty for a block without properties; the files do the same.
        cells[key] = new LevelTile(id, (sbyte)x, (byte)y, (short)z, data ?? []);
    }

    /// <summary>A wall across the lane at <paramref name="z"/>, <paramref name="height"/> high, open from <paramref name="gapFrom"/> to <paramref name="gapTo"/>.</summary>
    public void Wall(byte id, int z, int height, int gapFrom, int gapTo)
    {
        for (var x = Left; x <= Right; x++)
        {
            if (x >= gapFrom && x <= gapTo)
            {
                continue;
            }
            for (var y = 0; y < height; y++)
            {
                Put(id, x, y, z);
            }
        }
    }

    /// <summary>A filled box of blocks, corners inclusive.</summary>
    public void Box(byte id, int x0, int x1, int y0, int y1, int z0, int z1)
    {
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    Put(id, x, y, z);
                }
            }
        }
    }

    /// <summary>Decorations on both edges of the lane every <paramref name="step"/> units.</summary>
    public void Edges(byte id, int z0, int z1, int step)
    {
        for (var z = z0; z <= z1; z += step)
        {
            Put(id, Left, 0, z);
            Put(id, Right, 0, z);
        }
    }

    public void Teleporter(int x, int y, int z, byte pair, bool exit) =>
        Put(BlockIds.Teleporter, x, y, z, new Dictionary<string, byte> { ["TPid"] = pair, ["TPtype"] = exit ? (byte)1 : (byte)0 });

    public void SpeedChanger(int x, int z, byte speed, bool music = true) =>
        Put(BlockIds.SpeedChanger, x, 0, z, new Dictionary<string, byte> { ["SPspeed"] = speed, ["SPmusic"] = music ? (byte)1 : (byte)0 });

    /// <summary>A row of speed changers across the lane, so nobody runs past it.</summary>
    public void SpeedGate(int z, byte speed)
    {
        for (var x = Left; x <= Right; x++)
        {
            SpeedChanger(x, z, speed);
        }
    }

    public void LightGate(int z, byte level)
    {
        for (var x = Left; x <= Right; x++)
        {
            Put(BlockIds.LightController, x, 0, z, new Dictionary<string, byte> { ["LClevel"] = level });
        }
    }

    public void GravityGate(int z, int y)
    {
        for (var x = Left; x <= Right; x++)
        {
            Put(BlockIds.GravitySwitcher, x, y, z);
        }
    }

    public bool Has(int x, int y, int z) => cells.ContainsKey((x, y, z));

    public Level Finish()
    {
        Level.tiles = [.. order.Select(k => cells[k])];
        return Level;
    }
}
