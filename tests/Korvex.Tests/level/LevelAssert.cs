/*
 * Gives the encoding tests a shared comparison and a shared sample level. Same walks through the
 * expected level and stops at the first difference, and Sample supplies values near the limits of
 * the fields.
 */
namespace Korvex.Tests.Level;

/// <summary>Compares levels field by field, property maps in their enumeration order.</summary>
internal static class LevelAssert
{
    /// <summary>
    /// The arguments are not interchangeable: an expected null tile array matches an empty actual
    /// one, but an actual null array fails, since decoders must return an array.
    /// </summary>
    public static void Same(Korvex.Level expected, Korvex.Level? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.theme, actual.theme);
        Assert.Equal(expected.audioStyle, actual.audioStyle);
        Assert.Equal(expected.length, actual.length);
        Assert.Equal(expected.jumping, actual.jumping);
        Assert.NotNull(actual.tiles);
        var tiles = expected.tiles ?? [];
        Assert.Equal(tiles.Length, actual.tiles.Length);
        for (var i = 0; i < tiles.Length; i++)
        {
            var e = tiles[i];
            var a = actual.tiles[i];
            Assert.Equal((e.id, e.x, e.y, e.z), (a.id, a.x, a.y, a.z));
            // No map and an empty map are different values here, and a decoder must not turn one
            // into the other.
            if (e.data is null)
            {
                Assert.Null(a.data);
            }
            else
            {
                Assert.NotNull(a.data);
                // Turning the maps into lists makes the order of entries count; comparing
                // dictionaries directly would ignore it.
                Assert.Equal(e.data.ToList(), a.data.ToList());
            }
        }
    }

    /// <summary>
    /// Builds a new level on each call, so a test may change its copy. It covers x at -128, y at
    /// 255, z at -129 and 32767, a null and an empty map, and a made-up key.
    /// </summary>
    public static Korvex.Level Sample() => new()
    {
        theme = 3,
        audioStyle = 200,
        length = 1200,
        jumping = true,
        tiles =
        [
            new LevelTile(1, -1, 0, 12, null),
            new LevelTile(13, 4, 1, 300, new Dictionary<string, byte> { ["TPid"] = 7, ["TPtype"] = 0 }),
            new LevelTile(13, -10, 2, 900, new Dictionary<string, byte> { ["TPid"] = 7, ["TPtype"] = 1 }),
            new LevelTile(14, 0, 0, 450, new Dictionary<string, byte> { ["SPspeed"] = 5, ["SPmusic"] = 1 }),
            new LevelTile(16, 10, 255, -129, new Dictionary<string, byte> { ["LClevel"] = 0, ["custom"] = 255 }),
            new LevelTile(2, -128, 128, short.MaxValue, []),
        ],
    };
}
