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
        foreach (var (key, property) in value.data)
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
        options.Security.DepthStep(ref reader);
        try
        {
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
        finally
        {
            reader.Depth--;
        }
    }

    private static Dictionary<string, byte>? ReadData(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
        {
            return null;
        }
        var type = reader.NextMessagePackType;
        if (type != MessagePackType.Map)
        {
            throw new LevelDecodingException($"Lightning: a tile's properties are {LightningReading.Describe(type)}, not a map.");
        }
        // An entry takes at least two bytes (an empty key and a one-byte value).
        var count = LightningReading.CheckCount(ref reader, reader.ReadMapHeader(), 2, "a tile's properties");
        var data = new Dictionary<string, byte>(LightningReading.StartingCapacity(count), StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var keyType = reader.NextMessagePackType;
            if (keyType != MessagePackType.String)
            {
                throw new LevelDecodingException($"Lightning: a property key is {LightningReading.Describe(keyType)}, not a string.");
            }
            var key = reader.ReadString()!;
            var value = (byte)LightningReading.ReadInteger(ref reader, $"property \"{key}\"", byte.MinValue, byte.MaxValue);
            if (!data.TryAdd(key, value))
            {
                throw new LevelDecodingException($"Lightning: property \"{key}\" appears twice in one tile.");
            }
        }
        return data;
    }
}
