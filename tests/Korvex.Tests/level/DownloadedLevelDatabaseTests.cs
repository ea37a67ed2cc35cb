/*
 * Checks how the offline level list is decoded and encoded, using streams built by hand with
 * NrbfFixture as well as the encoder's own output. ListHead writes the records down to the start
 * of the item array, and callers append the entries and the end record. The same hand-made stream
 * of three levels serves the plain reading test and the corruption test. Malformed streams must
 * end in a LevelDecodingException whose message names the fault.
 */
using static Korvex.Tests.Level.NrbfFixture;

namespace Korvex.Tests.Level;

public class DownloadedLevelDatabaseTests
{
    /// <summary>
    /// Values written after a class record carry no names, so they must follow this order and these
    /// widths: type 8 is a 32-bit integer and type 1 a boolean.
    /// </summary>
    private static readonly (string, byte, object?)[] BrowserLevelMembers =
    [
        P("id", 8), P("userID", 8), S("name"), P("length", 8), P("certified", 1), S("username"),
        P("mobileFriendly", 1), P("difficultyRating", 8), P("completed", 1), P("engine", 8), P("downloaded", 1),
    ];

    /// <summary>
    /// Object 1 is the database, 3 the list and 4 its item array, so entries take ids from 5 up.
    /// Capacity sets the array's length and size the list's own count; they are separate so that a
    /// test can make them disagree, as with capacity 2 and size 3.
    /// </summary>
    private static NrbfFixture ListHead(int capacity, int size) =>
        new NrbfFixture().Header().Library(2, OldLibrary)
            .Class(1, "DownloadedLevelDatabase", 2, Sys("levels", ListClass)).Ref(3)
            .Class(3, ListClass, null, C("_items", "BrowserLevel[]", 2), P("_size", 8), P("_version", 8)).Ref(4).I32(size).I32(11)
            .Array(4, capacity, "BrowserLevel", 2);

    /// <summary>A list of capacity 8 holding 3 levels, as the list class stores itself: the spare slots null.</summary>
    private static byte[] CapacityEightThreeEntries() =>
        ListHead(8, 3).Ref(5).Ref(7).Ref(9).Nulls(5)
            .Class(5, "BrowserLevel", 2, BrowserLevelMembers)
            .I32(42).I32(7).String(6, "Canyon").I32(250).Bool(true).String(8, "mira").Bool(false).I32(3).Bool(true).I32(1).Bool(true)
            .WithId(7, 5)
            .I32(43).I32(7).Null().I32(1000).Bool(false).Ref(8).Bool(true).I32(5).Bool(false).I32(0).Bool(true)
            .WithId(9, 5)
            .I32(44).I32(9).String(10, "Drift").I32(90).Bool(false).String(11, "oskar").Bool(false).I32(0).Bool(false).I32(1).Bool(false)
            .End().Bytes;

    [Fact]
    public void A_list_of_capacity_eight_with_three_entries_gives_three_levels()
    {
        var database = DataStructures.DecodeDownloadedLevels(CapacityEightThreeEntries());
        var levels = database!.levels!;
        // The array has eight slots, five of them null; those spare slots must not turn into null
        // levels.
        Assert.Equal([42, 43, 44], levels.Select(l => l.id));
        var first = levels[0];
        Assert.Equal((7, "Canyon", 250, true, "mira", false, 3, true, 1, true),
            (first.userID, first.name, first.length, first.certified, first.username, first.mobileFriendly, first.difficultyRating, first.completed, first.engine, first.downloaded));
        // The second entry stores a null name, and its username is a reference to string 8 inside
        // the first entry, so "mira" shows that references to earlier strings are resolved.
        Assert.Null(levels[1].name);
        Assert.Equal("mira", levels[1].username);
        Assert.Equal(LevelSerializationEngine.Indev, (LevelSerializationEngine)levels[1].engine);
    }

    [Fact]
    public void Round_trips_through_the_games_own_writer()
    {
        // Three entries in a list with room for eight leave spare capacity that must not reach the
        // decoded list. The entries cover full, mostly default and extreme values, with a null
        // name and non-ASCII text.
        var levels = new List<BrowserLevel>(8)
        {
            new() { id = 1, userID = 2, name = "A", length = 100, certified = true, username = "u", mobileFriendly = true, difficultyRating = 4, completed = true, engine = 1, downloaded = true },
            new() { id = 2, name = null, username = "u" },
            new() { id = int.MinValue, userID = -1, name = "ünïcödé ✓", length = int.MaxValue, engine = 0 },
        };
        var decoded = DataStructures.DecodeDownloadedLevels(DataStructures.EncodeDownloadedLevels(new DownloadedLevelDatabase { levels = levels }));
        Assert.Equal(levels.Count, decoded!.levels!.Count);
        for (var i = 0; i < levels.Count; i++)
        {
            var (e, a) = (levels[i], decoded.levels[i]);
            // BrowserLevel compares by id alone, so comparing the objects would miss a lost field;
            // the tuples compare the members one by one.
            Assert.Equal((e.id, e.userID, e.name, e.length, e.certified, e.username, e.mobileFriendly, e.difficultyRating, e.completed, e.engine, e.downloaded),
                (a.id, a.userID, a.name, a.length, a.certified, a.username, a.mobileFriendly, a.difficultyRating, a.completed, a.engine, a.downloaded));
        }
        // A null list stays null and an empty one stays empty, unlike a level's tiles, where null
        // reads back as empty.
        Assert.Null(DataStructures.DecodeDownloadedLevels(DataStructures.EncodeDownloadedLevels(new DownloadedLevelDatabase()))!.levels);
        Assert.Empty(DataStructures.DecodeDownloadedLevels(DataStructures.EncodeDownloadedLevels(new DownloadedLevelDatabase { levels = [] }))!.levels!);
    }

    [Fact]
    public void Records_with_the_same_id_are_equal_and_nothing_else_counts()
    {
        var a = new BrowserLevel { id = 5, name = "old", downloaded = false };
        var b = new BrowserLevel { id = 5, name = "new", downloaded = true };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new BrowserLevel { id = 6, name = "old" });
        Assert.False(a.Equals("5"));
        var list = new List<BrowserLevel> { a };
        // List.Remove goes through Equals, so a freshly made record with the same id is enough to
        // take out the older one.
        list.Remove(b);
        Assert.Empty(list);
    }

    /// <summary>
    /// Each row holds a label, the stream and a fragment of the expected message.
    /// System.Array.MaxLength is 2147483591, the number quoted in the second row. The last row
    /// writes its string record by hand because the bytes ff ff ff 7f, seven bits each, announce
    /// 268435455 bytes of text while a single one follows.
    /// </summary>
    public static TheoryData<string, byte[], string> Bad => new()
    {
        { "size beyond the capacity", ListHead(2, 3).Nulls(2).End().Bytes, "claims 3 entries but holds room for 2" },
        { "capacity beyond the input", ListHead(System.Array.MaxLength, 0).Nulls(System.Array.MaxLength).End().Bytes, "claims 2147483591 elements" },
        { "an entry of another class", ListHead(1, 1).Class(5, "Level", 2, P("theme", 2)).U8(1).End().Bytes, "entry 0 is a \"Level\", not a \"BrowserLevel\"" },
        { "a level file", DataStructures.EncodeIndev(LevelAssert.Sample()), "the root object is a \"Level\", not a \"DownloadedLevelDatabase\"" },
        {
            "name past the end",
            ListHead(1, 1).Class(5, "BrowserLevel", 2, BrowserLevelMembers).I32(1).I32(1).U8(6).I32(6).Raw(0xff, 0xff, 0xff, 0x7f, 0x41).Bytes,
            "Indev offline database:"
        },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void Bad_input_is_a_decoding_error(string name, byte[] bytes, string message)
    {
        var e = Assert.Throws<LevelDecodingException>(() => DataStructures.DecodeDownloadedLevels(bytes));
        // The label goes into the failure text, so a failing row can be told from the others.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void Corrupted_databases_fail_cleanly()
    {
        // This stream contains null runs, shared strings and reused class layouts, so damage can
        // fall on those forms too.
        Mutations.Check(CapacityEightThreeEntries(), bytes => DataStructures.DecodeDownloadedLevels(bytes));
    }
}
