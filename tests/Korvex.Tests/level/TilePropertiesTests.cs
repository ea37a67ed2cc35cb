/*
 * Checks the property maps of tiles through the level encoder and decoder: round trips of the
 * shipped files, the shared empty map, copying from a dictionary, and key lookup in small and
 * large maps. Most input is encoded by the program or spelled in hex through Bytes. The size test
 * assembles its bytes itself, because a dictionary could not hold the repeated key it has to send.
 */
using Korvex.Testing;

namespace Korvex.Tests.Level;

public class TilePropertiesTests
{
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>A level's bytes written again after reading must be the bytes read: a save of an unedited level changes nothing.</summary>
    [Fact]
    public void Every_shipped_level_encodes_back_to_its_own_bytes()
    {
        var files = Directory.GetFiles(Path.GetDirectoryName(PlayScene.Shipped("levels.json"))!, "*.level");
        // Without the count, a folder with no levels would pass, as Assert.All accepts an empty
        // list; it has to follow the set of shipped files.
        Assert.Equal(12, files.Length);
        Assert.All(files, file =>
        {
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(bytes, DataStructures.EncodeLightning(DataStructures.DecodeLightning(bytes)!));
        });
    }

    [Fact]
    public void Decoded_empty_maps_are_one_shared_map_and_absent_ones_stay_absent()
    {
        var level = DataStructures.DecodeLightning(DataStructures.EncodeLightning(LevelAssert.Sample()))!;
        var again = DataStructures.DecodeLightning(Bytes("9500 0000c2 92 9501000000 80 9502000000 80"))!;
        // Null and empty are different states and both must survive the round trip: tile 0 comes
        // back without a map, tile 5 with the shared empty one.
        Assert.Null(level.tiles![0].data);
        Assert.Same(TileProperties.Empty, level.tiles[5].data);
        Assert.All(again.tiles!, t => Assert.Same(TileProperties.Empty, t.data));
    }

    [Fact]
    public void A_map_made_from_a_dictionary_is_a_copy_in_its_order()
    {
        var source = new Dictionary<string, byte> { ["SPspeed"] = 4, ["SPmusic"] = 0 };
        var tile = new LevelTile(14, 0, 0, 5, source);
        // Changes to the source after construction must not reach the tile: SPspeed stays 4 and
        // TPid stays out.
        source["SPspeed"] = 1;
        source.Add("TPid", 3);
        Assert.Equal([new("SPspeed", 4), new("SPmusic", 0)], tile.data!.ToList());
        Assert.Same(TileProperties.Empty, new LevelTile(1, 0, 0, 0, new Dictionary<string, byte>()).data);
        Assert.Throws<ArgumentException>(() => TileProperties.Create([new("TPid", 1), new("TPid", 2)]));
    }

    public static TheoryData<string, int, bool> LargeMaps => new()
    {
        // Past the few entries searched in order, keys are found by hash; both must see every entry and
        // every repeat, and a hostile map's repeat must cost no more than reading it.
        { "small", 5, false },
        { "small, key repeated", 5, true },
        { "large", 300, false },
        { "large, key repeated", 300, true },
    };

    [Theory]
    [MemberData(nameof(LargeMaps))]
    public void Maps_of_any_size_find_every_key_and_refuse_a_repeated_one(string name, int count, bool repeat)
    {
        var keys = Enumerable.Range(0, count).Select(i => $"k{i}").ToList();
        if (repeat)
        {
            // The last key becomes a copy of the middle one: k4 turns into k2 among 5, k299 into
            // k150 among 300.
            keys[^1] = keys[count / 2];
        }
        // A level of five fields with one tile, whose fifth field is the map. Below 16 entries the
        // map header is one byte; 300 needs 0xde and the count high byte first, 0x01 0x2c.
        var map = new List<byte> { 0x95, 0x00, 0x00, 0x00, 0xc2, 0x91, 0x95, 0x00, 0x00, 0x00, 0x00 };
        map.AddRange(count < 16 ? [(byte)(0x80 + count)] : [0xde, (byte)(count >> 8), (byte)count]);
        for (var i = 0; i < count; i++)
        {
            // One length byte is enough for strings under 32 bytes; the longest key here, k299,
            // has four.
            map.Add((byte)(0xa0 + keys[i].Length));
            map.AddRange(System.Text.Encoding.UTF8.GetBytes(keys[i]));
            // Values below 128 take one byte, so this is also the shortest encoding and the final
            // byte comparison can hold; entry 299 carries 43.
            map.Add((byte)(i % 128));
        }
        if (repeat)
        {
            var e = Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeLightning(map.ToArray()));
            Assert.True(e.Message.Contains($"property \"{keys[^1]}\" appears twice", StringComparison.Ordinal), $"{name}: {e.Message}");
            return;
        }
        var data = DataStructures.DecodeLightning(map.ToArray())!.tiles![0].data!;
        Assert.Equal(count, data.Count);
        Assert.All(Enumerable.Range(0, count), i => Assert.Equal(i % 128, data[keys[i]]));
        // Keys are case-sensitive: k0 is present, K0 is not.
        Assert.False(data.ContainsKey("K0"));
        Assert.Equal(keys, data.Select(kv => kv.Key));
        Assert.Equal(map, DataStructures.EncodeLightning(DataStructures.DecodeLightning(map.ToArray())!));
    }
}
