/*
 * Turns a Level or a DownloadedLevelDatabase into an NRBF byte array that IndevReader can read
 * back. Both encoders run front to back through one NrbfWriter: header, library, root object, an
 * array, then the records that the array's entries point to. An id can be handed out before its
 * record is written, so references may point forward while a queue remembers which records are
 * still owed. The member tables declare each class's layout, and the value calls must follow them
 * in order and type. Ids, metadata ids and string tables live inside one call, so nothing carries
 * over to the next.
 */
using static Korvex.NrbfWriter;

namespace Korvex;

/// <summary>
/// Writes the level and offline-database graphs as NRBF, in the shapes the .NET serialiser has always given
/// them: the generic dictionary and list in their standard serialised forms, tiles inline in their array.
/// </summary>
internal static class IndevWriter
{
    /// <summary>
    /// Part of the generic type names below. IndevReader compares only the definition in front of
    /// the brackets for dictionaries and lists, so the assembly named here does not affect its
    /// check.
    /// </summary>
    private const string Mscorlib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string DictionaryClass = "System.Collections.Generic.Dictionary`2[[System.String, " + Mscorlib + "],[System.Byte, " + Mscorlib + "]]";
    private const string ComparerClass = "System.Collections.Generic.GenericEqualityComparer`1[[System.String, " + Mscorlib + "]]";
    private const string PairClass = "System.Collections.Generic.KeyValuePair`2[[System.String, " + Mscorlib + "],[System.Byte, " + Mscorlib + "]]";
    private const int GameLibrary = 2;

    /// <summary>
    /// NRBF stores primitive members as bare bytes without name or tag, so this order and these
    /// widths are the only guide to the values EncodeLevel writes. Reordering a row here without
    /// moving its value call would shift the values that follow.
    /// </summary>
    private static readonly Member[] LevelMembers =
    [
        Member.Primitive("theme", PrimitiveByte),
        Member.Primitive("audioStyle", PrimitiveByte),
        Member.Primitive("length", PrimitiveInt16),
        Member.Primitive("jumping", PrimitiveBoolean),
        Member.Class("tiles", "LevelTile[]", GameLibrary),
    ];

    private static readonly Member[] TileMembers =
    [
        Member.Primitive("id", PrimitiveByte),
        Member.Primitive("x", PrimitiveSByte),
        Member.Primitive("y", PrimitiveByte),
        Member.Primitive("z", PrimitiveInt16),
        Member.SystemClass("data", DictionaryClass),
    ];

    /// <summary>
    /// Layout for a map with no entries: it has no pairs member at all, which IndevReader detects
    /// with HasMember and reads as zero entries.
    /// </summary>
    private static readonly Member[] EmptyDictionaryMembers =
    [
        Member.Primitive("Version", PrimitiveInt32),
        Member.SystemClass("Comparer", ComparerClass),
        Member.Primitive("HashSize", PrimitiveInt32),
    ];

    private static readonly Member[] DictionaryMembers =
    [
        .. EmptyDictionaryMembers,
        Member.SystemClass("KeyValuePairs", PairClass + "[]"),
    ];

    private static readonly Member[] PairMembers =
    [
        Member.Text("key"),
        Member.Primitive("value", PrimitiveByte),
    ];

    private static readonly Member[] BrowserLevelMembers =
    [
        Member.Primitive("id", PrimitiveInt32),
        Member.Primitive("userID", PrimitiveInt32),
        Member.Text("name"),
        Member.Primitive("length", PrimitiveInt32),
        Member.Primitive("certified", PrimitiveBoolean),
        Member.Text("username"),
        Member.Primitive("mobileFriendly", PrimitiveBoolean),
        Member.Primitive("difficultyRating", PrimitiveInt32),
        Member.Primitive("completed", PrimitiveBoolean),
        Member.Primitive("engine", PrimitiveInt32),
        Member.Primitive("downloaded", PrimitiveBoolean),
    ];

    /// <summary>
    /// Used both for the library record and inside the list's type name, so the two agree.
    /// IndevReader matches classes by type name, so a changed assembly version still decodes.
    /// </summary>
    private static string GameLibraryName => typeof(Level).Assembly.FullName!;

    public static byte[] EncodeLevel(Level level)
    {
        var tiles = level.tiles;
        using var w = new NrbfWriter(64 + (tiles?.Length ?? 0) * 16);
        var ids = new IdSource();
        var rootId = ids.Next();
        // Must come straight after the root's id: the root takes 1, this takes 2. A Next() call
        // slipped in between would make Reserve throw.
        ids.Reserve(GameLibrary);
        w.Header(rootId);
        w.Library(GameLibrary, GameLibraryName);
        w.ClassWithMembersAndTypes(rootId, "Level", GameLibrary, LevelMembers);
        w.Value(level.theme);
        w.Value(level.audioStyle);
        w.Value(level.length);
        w.Value(level.jumping);
        // A null array ends the stream early with a null member. IndevReader turns that into an
        // empty array, so null does not survive a round trip.
        if (tiles is null)
        {
            w.Null();
            w.End();
            return w.ToArray();
        }
        var arrayId = ids.Next();
        w.Reference(arrayId);
        w.ClassArray(arrayId, tiles.Length, "LevelTile", GameLibrary);

        // Maps are written after the array, like the objects a serialiser queues up; a map shared by
        // several tiles is written once.
        var maps = new List<(int id, TileProperties map)>();
        // Keyed by instance, not content: two equal but separate maps get two records, and only a
        // map object that tiles really share is shared again after decoding.
        var mapIds = new Dictionary<TileProperties, int>(ReferenceEqualityComparer.Instance);
        var tileMetadata = 0;
        foreach (var tile in tiles)
        {
            var tileId = ids.Next();
            // The first tile carries the member table; later ones only name that tile's id and
            // reuse its layout. Zero can mean "none yet" because ids start at 1.
            if (tileMetadata == 0)
            {
                w.ClassWithMembersAndTypes(tileId, "LevelTile", GameLibrary, TileMembers);
                tileMetadata = tileId;
            }
            else
            {
                w.ClassWithId(tileId, tileMetadata);
            }
            w.Value(tile.id);
            w.Value(tile.x);
            w.Value(tile.y);
            w.Value(tile.z);
            if (tile.data is null)
            {
                w.Null();
                continue;
            }
            if (!mapIds.TryGetValue(tile.data, out var mapId))
            {
                mapId = ids.Next();
                mapIds.Add(tile.data, mapId);
                maps.Add((mapId, tile.data));
            }
            w.Reference(mapId);
        }

        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        // Empty and filled maps need separate metadata ids, since a record that reuses metadata
        // takes over its member list and the two lists differ in length. One comparer record
        // serves all the maps.
        int emptyMetadata = 0, fullMetadata = 0, pairMetadata = 0, comparerId = 0;
        foreach (var (mapId, map) in maps)
        {
            var hashSize = BucketCount(map.Count);
            if (hashSize == 0)
            {
                WriteMapHead(w, mapId, ref emptyMetadata, EmptyDictionaryMembers);
            }
            else
            {
                WriteMapHead(w, mapId, ref fullMetadata, DictionaryMembers);
            }
            w.Value(map.Count);
            // The comparer's reference is the map's second member, but its record has to wait
            // until the remaining members are out, or it would land among them. For one tile whose
            // map has one entry the ids run: array 3, tile 4, map 5, comparer 6, pairs 7, pair 8,
            // key 9.
            var writeComparer = comparerId == 0;
            if (writeComparer)
            {
                comparerId = ids.Next();
            }
            w.Reference(comparerId);
            w.Value(hashSize);
            if (hashSize == 0)
            {
                if (writeComparer)
                {
                    w.ClassWithMembersAndTypes(comparerId, ComparerClass, null, []);
                }
                continue;
            }
            var pairsId = ids.Next();
            w.Reference(pairsId);
            if (writeComparer)
            {
                w.ClassWithMembersAndTypes(comparerId, ComparerClass, null, []);
            }
            // Pairs are written inline as the array's elements, so the loop must produce exactly
            // map.Count of them.
            w.ClassArray(pairsId, map.Count, PairClass, null);
            foreach (var (key, value) in map)
            {
                var pairId = ids.Next();
                if (pairMetadata == 0)
                {
                    w.ClassWithMembersAndTypes(pairId, PairClass, null, PairMembers);
                    pairMetadata = pairId;
                }
                else
                {
                    w.ClassWithId(pairId, pairMetadata);
                }
                WriteString(w, ids, strings, key);
                w.Value(value);
            }
        }
        w.End();
        return w.ToArray();
    }

    public static byte[] EncodeDatabase(DownloadedLevelDatabase database)
    {
        using var w = new NrbfWriter(256 + (database.levels?.Count ?? 0) * 96);
        var ids = new IdSource();
        var rootId = ids.Next();
        ids.Reserve(GameLibrary);
        var listClass = "System.Collections.Generic.List`1[[BrowserLevel, " + GameLibraryName + "]]";
        w.Header(rootId);
        w.Library(GameLibrary, GameLibraryName);
        w.ClassWithMembersAndTypes(rootId, "DownloadedLevelDatabase", GameLibrary, [Member.SystemClass("levels", listClass)]);
        var levels = database.levels;
        // Unlike a level's tiles, a null list stays null when decoded and so remains distinct from
        // an empty one.
        if (levels is null)
        {
            w.Null();
            w.End();
            return w.ToArray();
        }
        var listId = ids.Next();
        var itemsId = ids.Next();
        w.Reference(listId);
        w.ClassWithMembersAndTypes(listId, listClass, null,
        [
            Member.Class("_items", "BrowserLevel[]", GameLibrary),
            Member.Primitive("_size", PrimitiveInt32),
            Member.Primitive("_version", PrimitiveInt32),
        ]);
        w.Reference(itemsId);
        // First _size, then _version. IndevReader uses the first to know how many slots to visit
        // and does not read the second.
        w.Value(levels.Count);
        w.Value(levels.Count);

        // The array spans the list's whole capacity, so the slots past Count must be filled with
        // nulls further down.
        var capacity = Math.Max(levels.Capacity, levels.Count);
        w.ClassArray(itemsId, capacity, "BrowserLevel", GameLibrary);
        var records = new List<(int id, BrowserLevel level)>();
        // A level listed twice gets two references to one record, and decodes to one shared
        // object.
        var recordIds = new Dictionary<BrowserLevel, int>(ReferenceEqualityComparer.Instance);
        var nullRun = 0;
        foreach (var level in levels)
        {
            if (level is null)
            {
                nullRun++;
                continue;
            }
            // Pending nulls must go out before the next reference, or that reference would fall
            // into an earlier slot.
            if (nullRun > 0)
            {
                w.Nulls(nullRun);
                nullRun = 0;
            }
            if (!recordIds.TryGetValue(level, out var id))
            {
                id = ids.Next();
                recordIds.Add(level, id);
                records.Add((id, level));
            }
            w.Reference(id);
        }
        // Joins trailing null entries with the spare capacity in one run. For A, null, B with
        // capacity 4 the slots are: reference 5, one null, reference 6, then 0 + 4 - 3 = 1 null.
        nullRun += capacity - levels.Count;
        if (nullRun > 0)
        {
            w.Nulls(nullRun);
        }

        var strings = new Dictionary<string, int>(StringComparer.Ordinal);
        var metadata = 0;
        foreach (var (id, level) in records)
        {
            if (metadata == 0)
            {
                w.ClassWithMembersAndTypes(id, "BrowserLevel", GameLibrary, BrowserLevelMembers);
                metadata = id;
            }
            else
            {
                w.ClassWithId(id, metadata);
            }
            // From here the calls follow BrowserLevelMembers row by row, with the two strings in
            // their places among the primitives.
            w.Value(level.id);
            w.Value(level.userID);
            WriteString(w, ids, strings, level.name);
            w.Value(level.length);
            w.Value(level.certified);
            WriteString(w, ids, strings, level.username);
            w.Value(level.mobileFriendly);
            w.Value(level.difficultyRating);
            w.Value(level.completed);
            w.Value(level.engine);
            w.Value(level.downloaded);
        }
        w.End();
        return w.ToArray();
    }

    /// <summary>
    /// Writes only the start of a map record; the caller must follow with the member values. Each
    /// metadata counter has to be paired with the same member table on each call, because only the
    /// first call writes the table.
    /// </summary>
    private static void WriteMapHead(NrbfWriter w, int mapId, ref int metadata, Member[] members)
    {
        if (metadata == 0)
        {
            w.ClassWithMembersAndTypes(mapId, DictionaryClass, null, members);
            metadata = mapId;
        }
        else
        {
            w.ClassWithId(mapId, metadata);
        }
    }

    /// <summary>
    /// Fills one string member. Text seen before in the same stream becomes a reference, even
    /// across members, so a level name equal to a username shares its record. Null uses up no id.
    /// </summary>
    private static void WriteString(NrbfWriter w, IdSource ids, Dictionary<string, int> written, string? value)
    {
        if (value is null)
        {
            w.Null();
        }
        else if (written.TryGetValue(value, out var id))
        {
            w.Reference(id);
        }
        else
        {
            id = ids.Next();
            written.Add(value, id);
            w.String(id, value);
        }
    }

    /// <summary>
    /// The bucket-table length a dictionary of this many entries would have had; readers ignore it, but it
    /// keeps the stream the shape the standard form describes (0 only for a map that never held an entry).
    /// </summary>
    private static int BucketCount(int count)
    {
        if (count == 0)
        {
            return 0;
        }
        // Smallest prime from 3 upwards that is not below count: 1 gives 3, 4 gives 5, and 8 steps
        // over 9 and 10 to 11.
        var n = Math.Max(3, count);
        while (!IsPrime(n))
        {
            n++;
        }
        return n;
    }

    /// <summary>
    /// Trial division up to the square root. Expects n of at least 2, which BucketCount meets by
    /// starting at 3.
    /// </summary>
    private static bool IsPrime(int n)
    {
        for (var d = 2; d * d <= n; d++)
        {
            if (n % d == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Hands out 1, 2, 3 and so on. Each encoder uses a single instance for objects, strings and
    /// the library, which keeps ids unique within a stream.
    /// </summary>
    private sealed class IdSource
    {
        private int last;

        public int Next() => ++last;

        /// <summary>Library ids share the id space with objects; the library record takes the next id.</summary>
        public void Reserve(int id)
        {
            if (Next() != id)
            {
                throw new InvalidOperationException("library id out of order");
            }
        }
    }
}
