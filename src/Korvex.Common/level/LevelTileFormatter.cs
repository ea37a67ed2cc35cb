using System.Buffers.Binary;
using System.Text;
using MessagePack;
using MessagePack.Formatters;

namespace Korvex;

/// <summary>
/// A tile as a 5-element array: id, x, y, z, then the property map or nil. Integers go out in their
/// shortest form, so the bytes match what the game has always written.
/// </summary>
public sealed class LevelTileFormatter : IMessagePackFormatter<LevelTile>
{
    public static readonly LevelTileFormatter Instance = new();

    /// <summary>The property keys the game writes (see <see cref="LevelTile.data"/>), with their UTF-8 bytes.</summary>
    private static readonly (byte[] Utf8, string Key)[] KnownKeys =
        [.. new[] { "TPid", "TPtype", "SPspeed", "SPmusic", "LClevel" }.Select(k => (Encoding.UTF8.GetBytes(k), k))];

    public void Serialize(ref MessagePackWriter writer, LevelTile value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(5);
        writer.Write(value.id);
        writer.Write(value.x);
        writer.Write(value.y);
        writer.Write(value.z);
        if (value.data is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteMapHeader(value.data.Count);
        foreach (var (key, property) in value.data.Entries)
        {
            writer.Write(key);
            writer.Write(property);
        }
    }

    public LevelTile Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            // Worded as the codec words a nil where a value type belongs; levels have always failed this way.
            throw new LevelDecodingException("typecode is null, struct not supported");
        }
        // No depth step: a tile never recurses (its map holds integers, and trailing elements are skipped
        // iteratively), so the level's own step bounds the nesting, and a tile's read stays cheap.
        var count = LightningReading.ReadArrayHeader(ref reader, "a tile");
        var tile = default(LevelTile);
        if (count > 0)
        {
            tile.id = (byte)LightningReading.ReadInteger(ref reader, "a tile's id", byte.MinValue, byte.MaxValue);
        }
        if (count > 1)
        {
            tile.x = (sbyte)LightningReading.ReadInteger(ref reader, "a tile's x", sbyte.MinValue, sbyte.MaxValue);
        }
        if (count > 2)
        {
            tile.y = (byte)LightningReading.ReadInteger(ref reader, "a tile's y", byte.MinValue, byte.MaxValue);
        }
        if (count > 3)
        {
            tile.z = (short)LightningReading.ReadInteger(ref reader, "a tile's z", short.MinValue, short.MaxValue);
        }
        if (count > 4)
        {
            tile.data = ReadData(ref reader);
        }
        for (var i = 5; i < count; i++)
        {
            LightningReading.SkipValue(ref reader);
        }
        return tile;
    }

    /// <summary>
    /// Reads a tile at <paramref name="at"/> straight from the bytes when it is a plain one: five elements,
    /// each integer in a form that holds its field's range, and an absent or empty map. Anything else
    /// (properties, other forms, out-of-range values, too few bytes) gives false with nothing read, and the
    /// general read takes the tile, with its checks and its messages.
    /// </summary>
    internal static bool TryReadPlain(ReadOnlySpan<byte> bytes, ref int at, out LevelTile tile)
    {
        tile = default;
        var p = at;
        if ((uint)p >= (uint)bytes.Length || bytes[p] != 0x95)
        {
            return false;
        }
        p++;
        if (!TryByte(bytes, ref p, out var id) || !TrySByte(bytes, ref p, out var x) || !TryByte(bytes, ref p, out var y)
            || !TryInt16(bytes, ref p, out var z) || (uint)p >= (uint)bytes.Length)
        {
            return false;
        }
        TileProperties? data;
        switch (bytes[p])
        {
            case MessagePackCode.Nil:
                data = null;
                break;
            case MessagePackCode.MinFixMap:
                data = TileProperties.Empty;
                break;
            default:
                return false;
        }
        tile = new LevelTile(id, x, y, z, data);
        at = p + 1;
        return true;
    }

    private static bool TryByte(ReadOnlySpan<byte> bytes, ref int p, out byte value)
    {
        value = 0;
        if ((uint)p >= (uint)bytes.Length)
        {
            return false;
        }
        var code = bytes[p];
        if (code <= MessagePackCode.MaxFixInt)
        {
            value = code;
            p += 1;
            return true;
        }
        if (code == MessagePackCode.UInt8 && (uint)(p + 1) < (uint)bytes.Length)
        {
            value = bytes[p + 1];
            p += 2;
            return true;
        }
        return false;
    }

    private static bool TrySByte(ReadOnlySpan<byte> bytes, ref int p, out sbyte value)
    {
        value = 0;
        if ((uint)p >= (uint)bytes.Length)
        {
            return false;
        }
        var code = bytes[p];
        if (code <= MessagePackCode.MaxFixInt || code >= MessagePackCode.MinNegativeFixInt)
        {
            value = (sbyte)code;
            p += 1;
            return true;
        }
        if (code == MessagePackCode.Int8 && (uint)(p + 1) < (uint)bytes.Length)
        {
            value = (sbyte)bytes[p + 1];
            p += 2;
            return true;
        }
        return false;
    }

    private static bool TryInt16(ReadOnlySpan<byte> bytes, ref int p, out short value)
    {
        if (TrySByte(bytes, ref p, out var small))
        {
            value = small;
            return true;
        }
        value = 0;
        if ((uint)p >= (uint)bytes.Length)
        {
            return false;
        }
        var left = bytes.Length - p;
        switch (bytes[p])
        {
            case MessagePackCode.UInt8 when left >= 2:
                value = bytes[p + 1];
                p += 2;
                return true;
            case MessagePackCode.UInt16 when left >= 3 && bytes[p + 1] < 0x80:
                value = (short)BinaryPrimitives.ReadUInt16BigEndian(bytes[(p + 1)..]);
                p += 3;
                return true;
            case MessagePackCode.Int16 when left >= 3:
                value = BinaryPrimitives.ReadInt16BigEndian(bytes[(p + 1)..]);
                p += 3;
                return true;
            default:
                return false;
        }
    }

    private static TileProperties? ReadData(ref MessagePackReader reader)
    {
        var code = reader.NextCode;
        if (code == MessagePackCode.MinFixMap)
        {
            // Most tiles carry an empty map, and share the one that cannot be changed.
            reader.ReadMapHeader();
            return TileProperties.Empty;
        }
        if (code == MessagePackCode.Nil)
        {
            reader.ReadNil();
            return null;
        }
        var type = reader.NextMessagePackType;
        if (type != MessagePackType.Map)
        {
            throw new LevelDecodingException($"Lightning: a tile's properties are {LightningReading.Describe(type)}, not a map.");
        }
        // An entry takes at least two bytes (an empty key and a one-byte value).
        var count = LightningReading.CheckCount(ref reader, reader.ReadMapHeader(), 2, "a tile's properties");
        // A fixmap (the game's maps) is read straight into its final array; a larger claim grows with the
        // entries actually read, so a few header bytes buy no memory.
        var entries = new KeyValuePair<string, byte>[count <= 15 ? count : LightningReading.StartingCapacity(count)];
        for (var i = 0; i < count; i++)
        {
            var key = ReadKey(ref reader);
            // A fixint is every value the game writes; the general read builds the field's name for its
            // error message, so it is kept for the rare other forms.
            var value = reader.NextCode <= MessagePackCode.MaxFixInt
                ? reader.ReadByte()
                : (byte)LightningReading.ReadInteger(ref reader, $"property \"{key}\"", byte.MinValue, byte.MaxValue);
            if (i == entries.Length)
            {
                Array.Resize(ref entries, (int)Math.Min(entries.Length * 2L, count));
            }
            entries[i] = new(key, value);
        }
        return TileProperties.TryCreate(entries, out var data, out var duplicate)
            ? data
            : throw new LevelDecodingException($"Lightning: property \"{duplicate}\" appears twice in one tile.");
    }

    /// <summary>
    /// A property key, as one of the game's own key strings when its bytes spell one: a level holds
    /// tens of thousands of keys but only a handful of distinct ones, and building a string for each read
    /// was most of the decoding's time and garbage.
    /// </summary>
    private static string ReadKey(ref MessagePackReader reader)
    {
        var keyType = reader.NextMessagePackType;
        if (keyType != MessagePackType.String)
        {
            throw new LevelDecodingException($"Lightning: a property key is {LightningReading.Describe(keyType)}, not a string.");
        }
        // The game's keys are all short strings; longer forms take the general read, which words their faults.
        var probe = reader;
        if (reader.NextCode <= MessagePackCode.MaxFixStr && probe.TryReadStringSpan(out var utf8))
        {
            foreach (var (bytes, known) in KnownKeys)
            {
                if (utf8.SequenceEqual(bytes))
                {
                    reader = probe;
                    return known;
                }
            }
        }
        return reader.ReadString()!;
    }
}
