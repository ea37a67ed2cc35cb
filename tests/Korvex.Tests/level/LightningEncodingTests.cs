/*
 * Pins down the Lightning format, which is MessagePack, byte by byte and in both directions. The
 * tables hold hex text that Bytes turns into input and Hex turns back for comparison, with
 * expected levels compared through LevelAssert.Same. Writing must use the shortest form of each
 * number, while reading accepts wider forms and missing or extra elements. Malformed input must
 * raise a LevelDecodingException naming the fault, and counts claimed by the input must not drive
 * up memory use.
 */
namespace Korvex.Tests.Level;

public class LightningEncodingTests
{
    /// <summary>
    /// Keeps the level's own fields fixed so that the rows differ in the tile. By default the bytes
    /// start 95 (five elements), 02 (theme), 00 (audio style), cd012c (length 300), c3 (true) and
    /// 91 (one tile).
    /// </summary>
    private static Korvex.Level OneTile(LevelTile tile, short length = 300) => new()
    {
        theme = 2,
        audioStyle = 0,
        length = length,
        jumping = true,
        tiles = [tile],
    };

    /// <summary>
    /// The tables use lower-case digits and ToHexString gives upper-case ones, so without the
    /// conversion the text comparison would fail.
    /// </summary>
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant();

    /// <summary>
    /// Spaces in the tables only group the fields; FromHexString would reject them.
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The rows sit on either side of the points where MessagePack needs a wider form: x -32 is the
    /// single byte e0 and -33 becomes d0df, z 255 is ccff and 256 becomes cd0100. A null map is c0
    /// and an empty one 80, so the two stay distinct in the file.
    /// </summary>
    public static TheoryData<string, Korvex.Level, string> Encodings => new()
    {
        { "absent map", OneTile(new LevelTile(1, -1, 0, 12, null)), "9502 00cd012c c3 91 9501ff000cc0" },
        { "empty map", OneTile(new LevelTile(1, -1, 0, 12, [])), "9502 00cd012c c3 91 9501ff000c80" },
        { "no tiles", new Korvex.Level { theme = 1, tiles = [] }, "9501 0000c2 90" },
        { "no tile array", new Korvex.Level { theme = 1 }, "9501 0000c2 c0" },
        { "x -33", OneTile(new LevelTile(0, -33, 0, 0, null)), "9502 00cd012c c3 91 9500d0df0000c0" },
        { "x -32", OneTile(new LevelTile(0, -32, 0, 0, null)), "9502 00cd012c c3 91 9500e00000c0" },
        { "x -128, 127", OneTile(new LevelTile(0, -128, 127, 0, null)), "9502 00cd012c c3 91 9500d0807f00c0" },
        { "z 256", OneTile(new LevelTile(0, 0, 0, 256, null)), "9502 00cd012c c3 91 95000000cd0100c0" },
        { "z -129, y 128", OneTile(new LevelTile(255, 0, 128, -129, null)), "9502 00cd012c c3 91 95ccff00cc80d1ff7fc0" },
        { "z -33", OneTile(new LevelTile(0, 0, 0, -33, null)), "9502 00cd012c c3 91 95000000d0dfc0" },
        { "z 255, length 32767", OneTile(new LevelTile(0, 0, 0, 255, null), short.MaxValue), "9502 00cd7fff c3 91 95000000ccffc0" },
        { "length -1", new Korvex.Level { length = -1, tiles = [] }, "9500 00ffc2 90" },
        { "length -32768", new Korvex.Level { length = short.MinValue, tiles = [] }, "9500 00d18000c2 90" },
        { "theme 128", new Korvex.Level { theme = 128, audioStyle = 255, tiles = [] }, "95cc80ccff00c290" },
        {
            "map in insertion order",
            OneTile(new LevelTile(14, 0, 0, 0, new Dictionary<string, byte> { ["SPspeed"] = 200, ["SPmusic"] = 1 })),
            "9502 00cd012c c3 91 950e000000 82 a7535073706565 64 ccc8 a753506d75736963 01"
        },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_the_shortest_forms_and_decodes_back(string name, Korvex.Level level, string hex)
    {
        var bytes = DataStructures.EncodeLightning(level);
        Assert.True(Hex(bytes) == hex.Replace(" ", ""), $"{name}: {Hex(bytes)}");
        // The row without a tile array decodes to an empty one, which LevelAssert.Same accepts for
        // an expected null.
        LevelAssert.Same(level, DataStructures.DecodeLightning(bytes));
    }

    [Fact]
    public void The_example_level_is_fourteen_bytes()
    {
        var bytes = DataStructures.EncodeLightning(OneTile(new LevelTile(1, -1, 0, 12, null)));
        // The tile is the last six bytes: 95 for five elements, id 01, x ff for -1, y 00, z 0c for
        // 12 and c0 for no map.
        Assert.Equal(Bytes("95 02 00 cd 01 2c c3 91 95 01 ff 00 0c c0"), bytes);
    }

    /// <summary>
    /// Missing trailing elements take their defaults and surplus ones are skipped. The tile 92 0102
    /// becomes id 1 and x 2 with the rest zero and no map, while a sixth element, even a nested
    /// map, is passed over as a whole. In the wide forms, d3 followed by eight ff bytes is still an
    /// x of -1.
    /// </summary>
    public static TheoryData<string, string, Korvex.Level> TolerantReads => new()
    {
        { "six elements, sixth skipped", "9602 00 05 c3 90 82a161 91 92 c0 01 a162 c3", new Korvex.Level { theme = 2, length = 5, jumping = true, tiles = [] } },
        { "four elements", "9402 0305 c3", new Korvex.Level { theme = 2, audioStyle = 3, length = 5, jumping = true, tiles = [] } },
        { "empty array", "90", new Korvex.Level { tiles = [] } },
        { "nil tile array", "9501 0000c2 c0", new Korvex.Level { theme = 1, tiles = [] } },
        { "wide integer forms", "95 d2 00000002 cf 0000000000000003 d1 0005 c3 91 93 cd0001 d3 ffffffffffffffff cc07", new Korvex.Level { theme = 2, audioStyle = 3, length = 5, jumping = true, tiles = [new LevelTile(1, -1, 7, 0, null)] } },
        { "short tile, long tile", "9500 0000c2 92 92 0102 96 01020304 81a154 05 a9ignored", new Korvex.Level { tiles = [new LevelTile(1, 2, 0, 0, null), new LevelTile(1, 2, 3, 4, new Dictionary<string, byte> { ["T"] = 5 })] } },
    };

    [Theory]
    [MemberData(nameof(TolerantReads))]
    public void Reads_tolerantly(string name, string hex, Korvex.Level expected)
    {
        // The name only labels the row in the test results; the discard marks it as deliberately
        // unused.
        _ = name;
        // The prefix a9 announces a string of nine bytes, so the placeholder word in the table is
        // replaced by the hex of nine letters.
        var bytes = Bytes(hex.Replace("ignored", Convert.ToHexString("ignoredxy"u8)));
        LevelAssert.Same(expected, DataStructures.DecodeLightning(bytes));
    }

    [Fact]
    public void A_file_of_only_nil_is_no_level()
    {
        // A lone nil is a valid value that means no level, so the decoder returns null here
        // instead of throwing.
        Assert.Null(DataStructures.DecodeLightning(Bytes("c0")));
    }

    /// <summary>
    /// Each row is a label, the input and a fragment of the message. Range faults must quote the
    /// number as stored: the length cf8000000000000000 is 9223372036854775808, one more than a
    /// signed 64-bit integer holds, and must not wrap to a negative. A count of dd7fffffff fits an
    /// int and fails because the bytes run out, while ddffffffff does not fit and has its own
    /// message. Indev bytes start with 00, which reads as the integer 0 where an array is due.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs => new()
    {
        { "nil tile", "9500 0000c2 92 9501000000c0 c0", "typecode is null, struct not supported" },
        { "theme too large", "95 cd0100 0000c290", "the theme is 256, outside 0 to 255" },
        { "x too small", "9500 0000c2 91 9500d1ff7f0000", "a tile's x is -129, outside -128 to 127" },
        { "z too large", "9500 0000c2 91 95000000ce00008000c0", "a tile's z is 32768, outside -32768 to 32767" },
        { "length too large", "9500 00cf8000000000000000c290", "the length is 9223372036854775808, outside -32768 to 32767" },
        { "property value too large", "9500 0000c2 91 9500000000 81a154cd0100", "property \"T\" is 256, outside 0 to 255" },
        { "jumping as integer", "9500 000001 90", "the jumping flag is an integer, not a boolean" },
        { "theme as string", "95a13200 00c290", "the theme is a string, not an integer" },
        { "level as map", "80", "the level is a map, not an array" },
        { "tile as integer", "9500 0000c2 91 07", "a tile is an integer, not an array" },
        { "properties as array", "9500 0000c2 91 9500000000 90", "a tile's properties are an array, not a map" },
        { "nil property key", "9500 0000c2 91 9500000000 81c001", "a property key is nil, not a string" },
        { "duplicate property", "9500 0000c2 91 9500000000 82a15401a15402", "property \"T\" appears twice" },
        { "trailing bytes", "9500 0000c290 00 00", "2 bytes follow the level value" },
        { "truncated level", "9502 00cd01", "ends too early" },
        { "truncated tile", "9502 00cd012c c3 91 9501ff00", "ends too early" },
        { "tile count past the end", "9500 0000c2 dd7fffffff 00", "ends too early" },
        { "tile count past any file", "9500 0000c2 ddffffffff 00", "claims more elements than" },
        { "property count past the end", "9500 0000c2 91 9500000000 df7fffffff", "ends too early" },
        { "string length past the end", "9500 0000c2 91 9500000000 81dbffffff0001", "ends too early" },
        { "skipped element past the end", "9602 00 05 c3 90 dd7fffffff", "ends too early" },
        { "Indev bytes", "0001000000ffffffff0100000000000000", "the level is an integer, not an array" },
        { "empty", "", "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_a_decoding_error_naming_the_fault(string name, string hex, string message)
    {
        var bytes = Bytes(hex);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeLightning(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
        // Some rows claim about two billion elements in a few bytes, so a decoder that reserved
        // space from the claim would go far past this limit.
        Assert.True(allocated < 1_000_000, $"{name}: allocated {allocated} bytes");
    }

    /// <summary>
    /// Here the bytes present are enough to make the count plausible, so comparing the two cannot
    /// refuse the input: 00030d40 is 200000 tiles with 200000 bytes behind it, and 65535 properties
    /// need at least 131070 bytes where 140000 follow. The filler 07 is an integer, so decoding
    /// stops at the first element.
    /// </summary>
    public static TheoryData<string, byte[], string> LargeClaims => new()
    {
        // 200000 tiles claimed and as many bytes behind the claim, but the first "tile" is no tile.
        { "tile list", [.. Bytes("9500 0000c2 dd00030d40"), .. Enumerable.Repeat((byte)0x07, 200_000)], "a tile is an integer, not an array" },
        // 65535 properties claimed and room for them, but the first key is no string.
        { "property map", [.. Bytes("9500 0000c2 91 9500000000 deffff"), .. Enumerable.Repeat((byte)0x07, 140_000)], "a property key is an integer, not a string" },
    };

    /// <summary>A claim costs only what the bytes actually read fill: a hostile upload must not cost more memory than a genuine one.</summary>
    [Theory]
    [MemberData(nameof(LargeClaims))]
    public void A_claim_the_rest_of_the_file_does_not_fill_buys_no_memory(string name, byte[] bytes, string message)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeLightning(bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
        // Reserving 200000 slots at even four bytes each would take 800,000 bytes, so the limit
        // holds only if storage grows as elements are read.
        Assert.True(allocated < 200_000, $"{name}: allocated {allocated} bytes");
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_ends_in_a_decoding_error_or_a_level()
    {
        var whole = DataStructures.EncodeLightning(LevelAssert.Sample());
        // The level's header announces five elements, so no shorter prefix is complete, and the
        // empty input at n = 0 is an error too.
        for (var n = 0; n < whole.Length; n++)
        {
            Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeLightning(whole.AsMemory(0, n)));
        }
        // A flipped byte can still leave a valid level, for example with another theme, so these
        // runs may succeed or raise a decoding error.
        Mutations.Check(whole, bytes => DataStructures.DecodeLightning(bytes));
    }

    [Fact]
    public void Deep_nesting_in_a_skipped_element_neither_overflows_nor_hangs()
    {
        // A million nested one-element arrays as a sixth element: a recursive skip would blow the stack.
        var depth = 1_000_000;
        // Six bytes for the level's start, one for each nesting step and one for the innermost
        // value.
        var bytes = new byte[6 + depth + 1];
        // The header 96 announces six elements and the next five bytes supply the usual ones, so
        // the nested arrays that follow become the surplus sixth.
        Bytes("9600 0000c290").CopyTo(bytes, 0);
        bytes.AsSpan(6, depth).Fill(0x91);
        // A nil closes the innermost array, which makes the sixth element complete and ends it on
        // the last byte; otherwise the input would fail as cut short.
        bytes[^1] = 0xc0;
        LevelAssert.Same(new Korvex.Level { tiles = [] }, DataStructures.DecodeLightning(bytes));
    }

    [Fact]
    public void A_random_round_trip_keeps_every_field()
    {
        // A fixed seed makes the levels repeatable, so a field lost in one of the 200 round trips
        // can be traced again.
        var random = new Random(1234);
        for (var n = 0; n < 200; n++)
        {
            var level = RandomLevels.Make(random);
            LevelAssert.Same(level, DataStructures.DecodeLightning(DataStructures.EncodeLightning(level)));
        }
    }
}
