/*
 * Feeds streams assembled record by record to DataStructures.DecodeIndev and checks the level or
 * the error that comes out. LevelHead writes the start of a stream up to the level's reference to
 * its tile array; the tests then append the referenced records and close with End. Object ids are
 * chosen by hand: Ref may name a record that appears later, and WithId reuses the class layout of
 * an earlier object. The member tables fix which values must follow a class record, so a table and
 * the values written after it have to change together.
 */
using static Korvex.Tests.Level.NrbfFixture;

namespace Korvex.Tests.Level;

/// <summary>Hand-made NRBF streams in forms older builds and other writers produce, and hostile ones.</summary>
public class IndevFixtureTests
{
    /// <summary>
    /// The numbers are NRBF primitive types: 1 is a boolean, 2 a byte and 7 a 16-bit integer.
    /// LevelHead writes its values in this order.
    /// </summary>
    private static readonly (string, byte, object?)[] LevelMembers =
        [P("theme", 2), P("audioStyle", 2), P("length", 7), P("jumping", 1), C("tiles", "LevelTile[]", 2)];

    /// <summary>
    /// Type 10 is a signed byte, so x is written with I8 while y, an unsigned byte, uses U8.
    /// </summary>
    private static readonly (string, byte, object?)[] TileMembers =
        [P("id", 2), P("x", 10), P("y", 2), P("z", 7), Sys("data", DictionaryClass)];

    /// <summary>
    /// The entries sit in KeyValuePairs as a reference to a separate array; the three members
    /// before it are the map's bookkeeping.
    /// </summary>
    private static readonly (string, byte, object?)[] DictionaryMembers =
        [P("Version", 8), Sys("Comparer", ComparerClass), P("HashSize", 8), Sys("KeyValuePairs", PairClass + "[]")];

    /// <summary>
    /// Two tests expect this level from differently written streams. It has negative x and z values
    /// and one tile without a map, and the order of the two keys counts because LevelAssert
    /// compares maps in order.
    /// </summary>
    private static readonly Korvex.Level Expected = new()
    {
        theme = 2,
        audioStyle = 1,
        length = 300,
        jumping = true,
        tiles =
        [
            new LevelTile(13, -1, 0, 12, new Dictionary<string, byte> { ["TPid"] = 7, ["TPtype"] = 1 }),
            new LevelTile(1, 3, 2, -40, null),
        ],
    };

    /// <summary>
    /// The values match theme, audioStyle, length and jumping in Expected. The caller picks the
    /// tile array's id: normally 3, but the hostile rows also pass 1, the level itself, and 9,
    /// which no record has.
    /// </summary>
    private static NrbfFixture LevelHead(int tilesId) =>
        new NrbfFixture().Header().Library(2, OldLibrary)
            .Class(1, "Level", 2, LevelMembers).U8(2).U8(1).I16(300).Bool(true).Ref(tilesId);

    /// <summary>The shape an older build wrote: another library name, metadata reused, the map written after the array.</summary>
    private static byte[] OlderBuildFile() =>
        LevelHead(3)
            .Array(3, 2, "LevelTile", 2)
            .Class(4, "LevelTile", 2, TileMembers).U8(13).I8(-1).U8(0).I16(12).Ref(6)
            .WithId(5, 4).U8(1).I8(3).U8(2).I16(-40).Null()
            .Class(6, DictionaryClass, null, DictionaryMembers).I32(2).Ref(7).I32(3).Ref(8)
            .Class(7, ComparerClass, null)
            .Array(8, 2, PairClass, null)
            .Class(9, PairClass, null, S("key"), P("value", 2)).String(10, "TPid").U8(7)
            .WithId(11, 9).String(12, "TPtype").U8(1)
            .End().Bytes;

    [Fact]
    public void Reads_an_older_builds_file()
    {
        // The first tile refers to map 6 before that record has been read, so references can only
        // be resolved once later records are known. The second tile borrows the layout of object
        // 4, and the comparer is a class without members. OldLibrary as the library name must not
        // stop the classes from being recognised.
        LevelAssert.Same(Expected, DataStructures.DecodeIndev(OlderBuildFile()));
    }

    [Fact]
    public void Reads_class_records_without_member_types()
    {
        // Untyped class records list member names only, so each primitive value is preceded by its
        // own type number: Typed(7, ...) announces a 16-bit integer and then writes 300. Strings,
        // references and nulls are records of their own and need no such prefix. WithId copies the
        // untyped layout, so the second tile's values carry type numbers again.
        var bytes = new NrbfFixture().Header().Library(2, "Korvex")
            .Untyped(1, "Level", 2, "theme", "audioStyle", "length", "jumping", "tiles")
            .Typed(2, w => w.Write((byte)2)).Typed(2, w => w.Write((byte)1)).Typed(7, w => w.Write((short)300)).Typed(1, w => w.Write(true)).Ref(3)
            .Array(3, 2, "LevelTile", 2)
            .Untyped(4, "LevelTile", 2, "id", "x", "y", "z", "data")
            .Typed(2, w => w.Write((byte)13)).Typed(10, w => w.Write((sbyte)-1)).Typed(2, w => w.Write((byte)0)).Typed(7, w => w.Write((short)12)).Ref(6)
            .WithId(5, 4)
            .Typed(2, w => w.Write((byte)1)).Typed(10, w => w.Write((sbyte)3)).Typed(2, w => w.Write((byte)2)).Typed(7, w => w.Write((short)-40)).Null()
            .Untyped(6, DictionaryClass, null, "Version", "Comparer", "HashSize", "KeyValuePairs")
            .Typed(8, w => w.Write(2)).Null().Typed(8, w => w.Write(3)).Ref(7)
            .Array(7, 2, PairClass, null)
            .Untyped(8, PairClass, null, "key", "value").String(9, "TPid").Typed(2, w => w.Write((byte)7))
            .WithId(10, 8).String(11, "TPtype").Typed(2, w => w.Write((byte)1))
            .End().Bytes;
        LevelAssert.Same(Expected, DataStructures.DecodeIndev(bytes));
    }

    [Fact]
    public void A_map_without_entries_reads_as_empty_whatever_its_bookkeeping()
    {
        // The map's class record ends at HashSize and has no KeyValuePairs member at all, which
        // must count as no entries and not as a missing member.
        var bytes = LevelHead(3)
            .Array(3, 1, "LevelTile", 2)
            .Class(4, "LevelTile", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Ref(5)
            .Class(5, DictionaryClass, null, P("Version", 8), Sys("Comparer", ComparerClass), P("HashSize", 8)).I32(0).Null().I32(0)
            .End().Bytes;
        var level = DataStructures.DecodeIndev(bytes);
        // The tile does refer to a map, so the result is an empty map and not null, which would
        // mean no map.
        Assert.Empty(level!.tiles![0].data!);
    }

    [Fact]
    public void A_map_shared_by_tiles_is_decoded_once()
    {
        // Both tiles refer to object 6, which is written once, after them.
        var bytes = LevelHead(3)
            .Array(3, 2, "LevelTile", 2)
            .Class(4, "LevelTile", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Ref(6)
            .WithId(5, 4).U8(1).I8(0).U8(0).I16(1).Ref(6)
            .Class(6, DictionaryClass, null, DictionaryMembers).I32(1).Null().I32(3).Ref(8)
            .Array(8, 1, PairClass, null)
            .Class(9, PairClass, null, S("key"), P("value", 2)).String(10, "LClevel").U8(2)
            .End().Bytes;
        var tiles = DataStructures.DecodeIndev(bytes)!.tiles!;
        // Same tests identity: both tiles hold one dictionary object, so a change made through one
        // tile shows in the other.
        Assert.Same(tiles[0].data, tiles[1].data);
        Assert.Equal(2, tiles[1].data!["LClevel"]);
    }

    /// <summary>
    /// Each row gives a label, a stream and a fragment of the expected message. In the huge arrays
    /// a short null-run record covers the 2147483591 claimed elements, so a tiny stream makes the
    /// claim. For 2000 tiles, five bytes each would need 10000 bytes; the 3000-letter key lifts the
    /// stream above 2000 but well below that. The "x out of range" row declares x as a 32-bit
    /// integer, because 300 would not fit the usual signed byte, so the value itself has to be
    /// checked.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile => new()
    {
        {
            "tile array claiming two billion elements",
            LevelHead(3).Array(3, System.Array.MaxLength, "LevelTile", 2).Nulls(System.Array.MaxLength).End().Bytes,
            "claims 2147483591 elements"
        },
        {
            "pair array claiming two billion elements",
            LevelHead(3).Array(3, 1, "LevelTile", 2)
                .Class(4, "LevelTile", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Ref(6)
                .Class(6, DictionaryClass, null, DictionaryMembers).I32(1).Null().I32(3).Ref(8)
                .Array(8, System.Array.MaxLength, PairClass, null).Nulls(System.Array.MaxLength).End().Bytes,
            "claims 2147483591 elements"
        },
        {
            // A long key makes the file larger than the claim, but not five bytes a tile larger.
            "tile array claiming more tiles than five bytes each can hold",
            LevelHead(3).Array(3, 2000, "LevelTile", 2)
                .Class(4, "LevelTile", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Ref(6)
                .Nulls(1999)
                .Class(6, DictionaryClass, null, DictionaryMembers).I32(1).Null().I32(3).Ref(8)
                .Array(8, 1, PairClass, null)
                .Class(9, PairClass, null, S("key"), P("value", 2)).String(10, new string('k', 3000)).U8(2)
                .End().Bytes,
            "claims 2000 elements"
        },
        {
            "tile array longer than its records",
            LevelHead(3).Array(3, 1000, "LevelTile", 2).Class(4, "LevelTile", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Null().End().Bytes,
            "Indev level:"
        },
        {
            "string length past the end",
            LevelHead(3).Array(3, 1, "LevelTile", 2)
                .Class(4, "LevelTile", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Ref(6)
                .Class(6, DictionaryClass, null, DictionaryMembers).I32(1).Null().I32(3).Ref(8)
                .Array(8, 1, PairClass, null)
                .Class(9, PairClass, null, S("key"), P("value", 2)).U8(6).I32(10).Raw(0xff, 0xff, 0xff, 0x7f, 0x41).Bytes,
            "Indev level:"
        },
        { "tiles referring back to the level", LevelHead(1).End().Bytes, "\"tiles\" is a \"Level\", not an array of objects" },
        {
            "pairs referring back to their map",
            LevelHead(3).Array(3, 1, "LevelTile", 2)
                .Class(4, "LevelTile", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Ref(6)
                .Class(6, DictionaryClass, null, DictionaryMembers).I32(1).Null().I32(3).Ref(6).End().Bytes,
            "Indev level:"
        },
        { "reference to nothing", LevelHead(9).End().Bytes, "Indev level:" },
        {
            "tile of another class",
            LevelHead(3).Array(3, 1, "LevelTile", 2).Class(4, "Block", 2, TileMembers).U8(1).I8(0).U8(0).I16(0).Null().End().Bytes,
            "tile 0 is a \"Block\", not a \"LevelTile\""
        },
        {
            "x out of range",
            LevelHead(3).Array(3, 1, "LevelTile", 2)
                .Class(4, "LevelTile", 2, P("id", 2), P("x", 8), P("y", 2), P("z", 7), Sys("data", DictionaryClass)).U8(1).I32(300).U8(0).I16(0).Null().End().Bytes,
            "tile 0's \"x\" is 300, outside -128 to 127"
        },
        {
            "missing member",
            new NrbfFixture().Header().Library(2, "Korvex").Class(1, "Level", 2, P("theme", 2)).U8(1).End().Bytes,
            "the level has no member \"audioStyle\""
        },
        {
            "jumping as a string",
            new NrbfFixture().Header().Library(2, "Korvex")
                .Class(1, "Level", 2, P("theme", 2), P("audioStyle", 2), P("length", 7), S("jumping"), C("tiles", "LevelTile[]", 2))
                .U8(1).U8(1).I16(1).String(3, "yes").Null().End().Bytes,
            "\"jumping\" is a String, not a boolean"
        },
        {
            "root of another class",
            new NrbfFixture().Header().Library(2, "Korvex").Class(1, "DownloadedLevelDatabase", 2, Sys("levels", ListClass)).Null().End().Bytes,
            "the root object is a \"DownloadedLevelDatabase\", not a \"Level\""
        },
        { "a string root", new NrbfFixture().Header().String(1, "Level").End().Bytes, "not a \"Level\"" },
        { "Lightning bytes", Convert.FromHexString("9502 00cd012c c3 91 9501ff000cc0".Replace(" ", "")), "Indev level:" },
        { "empty", [], "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_input_is_a_decoding_error_without_a_large_allocation(string name, byte[] bytes, string message)
    {
        // The counter adds up what this thread has allocated and does not fall when memory is
        // collected, so the difference covers the decoding even if a collection runs meanwhile.
        // The input was built before this point and is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeIndev(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
        // The limit leaves room for the exception and the reader's own objects, but an array for
        // two billion claimed elements would need gigabytes.
        Assert.True(allocated < 4_000_000, $"{name}: allocated {allocated} bytes");
    }

    [Fact]
    public void A_wrong_root_is_an_invalid_cast_at_heart()
    {
        // The stream is a well-formed database, so nothing but the class of its root object is
        // wrong.
        var e = Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeIndev(DataStructures.EncodeDownloadedLevels(new DownloadedLevelDatabase())));
        // IsType accepts this exact type and no subclass, so the wrapped cause must stay a plain
        // InvalidCastException.
        Assert.IsType<InvalidCastException>(e.InnerException);
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_ends_in_a_decoding_error_or_a_level()
    {
        var whole = DataStructures.EncodeIndev(LevelAssert.Sample());
        // Runs from the empty input up to one byte short of the whole, so even losing the last
        // byte must be an error.
        for (var n = 0; n < whole.Length; n++)
        {
            Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeIndev(whole.AsMemory(0, n)));
        }
        // A changed byte may still give a readable level, so here success is allowed, unlike in
        // the loop above. The older form is checked as well because its records are laid out
        // differently.
        Mutations.Check(whole, bytes => DataStructures.DecodeIndev(bytes));
        Mutations.Check(OlderBuildFile(), bytes => DataStructures.DecodeIndev(bytes));
    }
}
