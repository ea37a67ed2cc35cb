/*
 * Builds a level of up to 39 tiles, drawing only on the caller's Random, so a fixed seed gives the
 * same levels again.
 */
namespace Korvex.Tests.Level;

internal static class RandomLevels
{
    private static readonly string[] Keys = ["TPid", "TPtype", "SPspeed", "SPmusic", "LClevel", "é-ключ", ""];

    public static Korvex.Level Make(Random random)
    {
        var tiles = new LevelTile[random.Next(0, 40)];
        for (var i = 0; i < tiles.Length; i++)
        {
            // A third each: no map, an empty map, or one to six distinct keys in shuffled order.
            Dictionary<string, byte>? data = random.Next(3) switch
            {
                0 => null,
                1 => [],
                _ => Keys.OrderBy(_ => random.Next()).Take(random.Next(1, Keys.Length)).ToDictionary(k => k, _ => (byte)random.Next(256)),
            };
            // Next excludes its upper bound, so 128 and short.MaxValue + 1 are what let 127 and
            // 32767 occur.
            tiles[i] = new LevelTile((byte)random.Next(256), (sbyte)random.Next(-128, 128), (byte)random.Next(256), (short)random.Next(short.MinValue, short.MaxValue + 1), data);
        }
        return new Korvex.Level
        {
            theme = (byte)random.Next(256),
            audioStyle = (byte)random.Next(256),
            length = (short)random.Next(short.MinValue, short.MaxValue + 1),
            jumping = random.Next(2) == 1,
            tiles = tiles,
        };
    }
}
