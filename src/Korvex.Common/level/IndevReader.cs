using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;

namespace Korvex;

/// <summary>
/// Reads the level and offline-database graphs from NRBF through the library decoder, which never loads a
/// type. Classes are recognised by name only (files from older builds name another library), every member
/// is checked for its type and range, and no array is allocated with more slots than the input could hold.
/// </summary>
internal static class IndevReader
{
    private const string DictionaryDefinition = "System.Collections.Generic.Dictionary`2";
    private const string ListDefinition = "System.Collections.Generic.List`1";

    /// <summary>Decodes a level; null when the stream's root is a null record.</summary>
    public static Level? DecodeLevel(ReadOnlyMemory<byte> data)
    {
        var root = DecodeRoot(data, "level");
        if (root is null)
        {
            return null;
        }
        return Guard("level", () => new LevelGraph(data.Length).ReadLevel(RootClass(root, "Level")));
    }

    /// <summary>Decodes the offline database; null when the stream's root is a null record.</summary>
    public static DownloadedLevelDatabase? DecodeDatabase(ReadOnlyMemory<byte> data)
    {
        var root = DecodeRoot(data, "offline database");
        if (root is null)
        {
            return null;
        }
        return Guard("offline database", () => new DatabaseGraph(data.Length).ReadDatabase(RootClass(root, "DownloadedLevelDatabase")));
    }

    private static SerializationRecord? DecodeRoot(ReadOnlyMemory<byte> data, string what)
    {
        if (data.Length == 0)
        {
            throw new LevelDecodingException($"Indev {what}: the file is empty.");
        }
        SerializationRecord root;
        try
        {
            root = Decode(data);
        }
        catch (NotSupportedException) when (NrbfMemberTypeFiller.TryFill(data.Span, out var filled))
        {
            // Class records written without member types are valid NRBF that the decoder declines;
            // the filler gives their members the type "object", which describes the same values.
            root = Guard(what, () => Decode(filled));
        }
        catch (Exception e) when (IsDecodingFailure(e))
        {
            throw Wrap(what, e);
        }
        return root.RecordType == SerializationRecordType.ObjectNull ? null : root;
    }

    private static SerializationRecord Decode(ReadOnlyMemory<byte> data)
    {
        using var stream = MemoryMarshal.TryGetArray(data, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(data.ToArray(), writable: false);
        return NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
    }

    private static ClassRecord RootClass(SerializationRecord root, string expected)
    {
        if (root is ClassRecord c && NameOf(c) == expected)
        {
            return c;
        }
        var actual = root is ClassRecord other ? $"a \"{NameOf(other)}\"" : $"a {root.RecordType} record";
        var message = $"the root object is {actual}, not a \"{expected}\".";
        throw new LevelDecodingException(message, new InvalidCastException(message));
    }

    private static T Guard<T>(string what, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (LevelDecodingException e)
        {
            throw new LevelDecodingException($"Indev {what}: {e.Message}", e.InnerException);
        }
        catch (Exception e) when (IsDecodingFailure(e))
        {
            throw Wrap(what, e);
        }
    }

    private static LevelDecodingException Wrap(string what, Exception e) => e switch
    {
        EndOfStreamException => new($"Indev {what}: the data ends too early (truncated or not NRBF).", e),
        _ => new($"Indev {what}: {e.Message}", e),
    };

    /// <summary>Everything the decoder or a record accessor throws for bad input; not process-level failures.</summary>
    private static bool IsDecodingFailure(Exception e) =>
        e is SerializationException or InvalidOperationException or NotSupportedException or EndOfStreamException
            or FormatException or ArgumentException or OverflowException or KeyNotFoundException or InvalidCastException
            or IOException or System.Text.DecoderFallbackException;

    private static string NameOf(SerializationRecord record) => record.TypeName.FullName;

    /// <summary>The generic type definition's full name, or the plain name for a non-generic class.</summary>
    private static string DefinitionOf(SerializationRecord record, Dictionary<TypeName, string> known)
    {
        // Records that share class metadata share its type name, so each distinct name is parsed once.
        var name = record.TypeName;
        if (!known.TryGetValue(name, out var definition))
        {
            definition = name.IsConstructedGenericType ? name.GetGenericTypeDefinition().FullName : name.FullName;
            known.Add(name, definition);
        }
        return definition;
    }

    private static object? Member(ClassRecord record, string member, string owner)
    {
        if (!record.HasMember(member))
        {
            throw new LevelDecodingException($"{owner} has no member \"{member}\".");
        }
        return record.GetRawValue(member);
    }

    private static long Integer(ClassRecord record, string member, string owner, long min, long max)
    {
        var raw = Member(record, member, owner);
        long value = raw switch
        {
            byte v => v,
            sbyte v => v,
            short v => v,
            ushort v => v,
            int v => v,
            uint v => v,
            long v => v,
            ulong v when v <= long.MaxValue => (long)v,
            ulong => long.MaxValue,
            _ => throw new LevelDecodingException($"{owner}'s \"{member}\" is {Describe(raw)}, not an integer."),
        };
        return value >= min && value <= max
            ? value
            : throw new LevelDecodingException($"{owner}'s \"{member}\" is {value}, outside {min} to {max}.");
    }

    private static bool Boolean(ClassRecord record, string member, string owner) =>
        Member(record, member, owner) is bool b
            ? b
            : throw new LevelDecodingException($"{owner}'s \"{member}\" is {Describe(record.GetRawValue(member))}, not a boolean.");

    private static string? Text(ClassRecord record, string member, string owner) =>
        Member(record, member, owner) switch
        {
            null => null,
            string s => s,
            var other => throw new LevelDecodingException($"{owner}'s \"{member}\" is {Describe(other)}, not a string."),
        };

    private static ClassRecord? Class(ClassRecord record, string member, string owner) =>
        Member(record, member, owner) switch
        {
            null => null,
            ClassRecord c => c,
            var other => throw new LevelDecodingException($"{owner}'s \"{member}\" is {Describe(other)}, not an object."),
        };

    /// <summary>
    /// The elements of a single-dimension array member, or null for a null member. The declared length is
    /// checked first against <paramref name="budget"/>, the input bytes not yet spoken for, at
    /// <paramref name="smallestElement"/> bytes an element, and taken from it: a few bytes of "many
    /// nulls" must not buy a huge allocation, neither in one array nor summed over many.
    /// </summary>
    private static SerializationRecord?[]? Elements(ClassRecord record, string member, string owner, ref long budget, int smallestElement)
    {
        var raw = Member(record, member, owner);
        if (raw is null)
        {
            return null;
        }
        if (raw is not SZArrayRecord<SerializationRecord> array)
        {
            throw new LevelDecodingException($"{owner}'s \"{member}\" is {Describe(raw)}, not an array of objects.");
        }
        if ((long)array.Length * smallestElement > budget)
        {
            throw new LevelDecodingException($"{owner}'s \"{member}\" claims {array.Length} elements, more than the input can hold.");
        }
        budget -= (long)array.Length * smallestElement;
        return array.GetArray(allowNulls: true);
    }

    private static string Describe(object? raw) => raw switch
    {
        null => "null",
        ClassRecord c => $"a \"{NameOf(c)}\"",
        ArrayRecord a => $"an array ({NameOf(a)})",
        SerializationRecord r => $"a {r.RecordType} record",
        _ => $"a {raw.GetType().Name}",
    };

    /// <summary>
    /// The fewest bytes a tile or a key-value pair can take inside an array: a reference to a record
    /// written earlier (record type and id). Neither may be null, so null runs cannot stand in for them.
    /// </summary>
    private const int SmallestRecordReference = 5;

    private sealed class LevelGraph(long inputLength)
    {
        // Shared by the tile array and every map's pairs: together they can claim no more than the input holds.
        private long budget = inputLength;

        // A map shared by several tiles is decoded once and shared, as the serialiser's graph had it;
        // this also keeps a file of many references to one large map from multiplying its entries.
        private readonly Dictionary<SerializationRecordId, TileProperties> maps = [];
        private readonly Dictionary<TypeName, string> definitions = new(ReferenceEqualityComparer.Instance);

        public Level ReadLevel(ClassRecord record)
        {
            var level = new Level
            {
                theme = (byte)Integer(record, "theme", "the level", byte.MinValue, byte.MaxValue),
                audioStyle = (byte)Integer(record, "audioStyle", "the level", byte.MinValue, byte.MaxValue),
                length = (short)Integer(record, "length", "the level", short.MinValue, short.MaxValue),
                jumping = Boolean(record, "jumping", "the level"),
            };
            var elements = Elements(record, "tiles", "the level", ref budget, SmallestRecordReference);
            if (elements is null)
            {
                level.tiles = [];
                return level;
            }
            var tiles = new LevelTile[elements.Length];
            for (var i = 0; i < tiles.Length; i++)
            {
                if (elements[i] is not ClassRecord tile || NameOf(tile) != "LevelTile")
                {
                    throw new LevelDecodingException($"tile {i} is {Describe(elements[i])}, not a \"LevelTile\".");
                }
                tiles[i] = ReadTile(tile, i);
            }
            level.tiles = tiles;
            return level;
        }

        private LevelTile ReadTile(ClassRecord record, int index)
        {
            var owner = $"tile {index}";
            return new LevelTile(
                (byte)Integer(record, "id", owner, byte.MinValue, byte.MaxValue),
                (sbyte)Integer(record, "x", owner, sbyte.MinValue, sbyte.MaxValue),
                (byte)Integer(record, "y", owner, byte.MinValue, byte.MaxValue),
                (short)Integer(record, "z", owner, short.MinValue, short.MaxValue),
                ReadMap(Class(record, "data", owner), owner));
        }

        private TileProperties? ReadMap(ClassRecord? record, string owner)
        {
            if (record is null)
            {
                return null;
            }
            if (maps.TryGetValue(record.Id, out var known))
            {
                return known;
            }
            if (DefinitionOf(record, definitions) != DictionaryDefinition)
            {
                throw new LevelDecodingException($"{owner}'s properties are a \"{NameOf(record)}\", not a dictionary.");
            }
            // The entries are all a reader needs; the version, comparer and bucket count are bookkeeping.
            var pairs = record.HasMember("KeyValuePairs") ? Elements(record, "KeyValuePairs", $"{owner}'s properties", ref budget, SmallestRecordReference) : null;
            var entries = new KeyValuePair<string, byte>[pairs?.Length ?? 0];
            for (var i = 0; i < entries.Length; i++)
            {
                if (pairs![i] is not ClassRecord pair)
                {
                    throw new LevelDecodingException($"{owner}'s properties hold {Describe(pairs[i])} where a key-value pair belongs.");
                }
                var key = Text(pair, "key", $"{owner}'s property")
                    ?? throw new LevelDecodingException($"{owner} has a property with a null key.");
                var value = (byte)Integer(pair, "value", $"{owner}'s property \"{key}\"", byte.MinValue, byte.MaxValue);
                entries[i] = new(key, value);
            }
            if (!TileProperties.TryCreate(entries, out var map, out var duplicate))
            {
                throw new LevelDecodingException($"{owner}'s property \"{duplicate}\" appears twice.");
            }
            maps.Add(record.Id, map);
            return map;
        }
    }

    private sealed class DatabaseGraph(long inputLength)
    {
        private readonly Dictionary<SerializationRecordId, BrowserLevel> known = [];
        private readonly Dictionary<TypeName, string> definitions = new(ReferenceEqualityComparer.Instance);

        public DownloadedLevelDatabase ReadDatabase(ClassRecord record)
        {
            var database = new DownloadedLevelDatabase();
            var list = Class(record, "levels", "the database");
            if (list is null)
            {
                return database;
            }
            if (DefinitionOf(list, definitions) != ListDefinition)
            {
                throw new LevelDecodingException($"the level list is a \"{NameOf(list)}\", not a list.");
            }
            // The list's spare capacity is written as null runs, so its items may be nulls at a byte each.
            var budget = inputLength;
            var items = Elements(list, "_items", "the level list", ref budget, 1) ?? [];
            var size = Integer(list, "_size", "the level list", 0, int.MaxValue);
            if (size > items.Length)
            {
                throw new LevelDecodingException($"the level list claims {size} entries but holds room for {items.Length}.");
            }
            database.levels = new List<BrowserLevel>((int)size);
            for (var i = 0; i < size; i++)
            {
                switch (items[i])
                {
                    case null:
                        // A null entry names no level; there is nothing to list or replace, so it is left out.
                        break;
                    case ClassRecord entry when NameOf(entry) == "BrowserLevel":
                        database.levels.Add(ReadLevel(entry, i));
                        break;
                    case var other:
                        throw new LevelDecodingException($"entry {i} is {Describe(other)}, not a \"BrowserLevel\".");
                }
            }
            return database;
        }

        private BrowserLevel ReadLevel(ClassRecord record, int index)
        {
            if (known.TryGetValue(record.Id, out var same))
            {
                return same;
            }
            var owner = $"entry {index}";
            var level = new BrowserLevel
            {
                id = (int)Integer(record, "id", owner, int.MinValue, int.MaxValue),
                userID = (int)Integer(record, "userID", owner, int.MinValue, int.MaxValue),
                name = Text(record, "name", owner),
                length = (int)Integer(record, "length", owner, int.MinValue, int.MaxValue),
                certified = Boolean(record, "certified", owner),
                username = Text(record, "username", owner),
                mobileFriendly = Boolean(record, "mobileFriendly", owner),
                difficultyRating = (int)Integer(record, "difficultyRating", owner, int.MinValue, int.MaxValue),
                completed = Boolean(record, "completed", owner),
                engine = (int)Integer(record, "engine", owner, int.MinValue, int.MaxValue),
                downloaded = Boolean(record, "downloaded", owner),
            };
            known.Add(record.Id, level);
            return level;
        }
    }
}
