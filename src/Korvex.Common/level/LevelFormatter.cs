using MessagePack;
using MessagePack.Formatters;

namespace Korvex;

/// <summary>
/// A level as a 5-element array: theme, soundtrack, length, jumping, then the tile array (nil when the
/// level has none). Reading is tolerant of short and long arrays, as the layout has always allowed.
/// </summary>
public sealed class LevelFormatter : IMessagePackFormatter<Level?>
{
    public static readonly LevelFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, Level? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(5);
        writer.Write(value.theme);
        writer.Write(value.audioStyle);
        writer.Write(value.length);
        writer.Write(value.jumping);
        if (value.tiles is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(value.tiles.Length);
        var tileFormatter = LevelTileFormatter.Instance;
        foreach (var tile in value.tiles)
        {
            tileFormatter.Serialize(ref writer, tile, options);
        }
    }

    public Level? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }
        options.Security.DepthStep(ref reader);
        try
        {
            var count = LightningReading.ReadArrayHeader(ref reader, "the level");
            var level = new Level();
            if (count > 0)
            {
                level.theme = (byte)LightningReading.ReadInteger(ref reader, "the theme", byte.MinValue, byte.MaxValue);
            }
            if (count > 1)
            {
                level.audioStyle = (byte)LightningReading.ReadInteger(ref reader, "the soundtrack", byte.MinValue, byte.MaxValue);
            }
            if (count > 2)
            {
                level.length = (short)LightningReading.ReadInteger(ref reader, "the length", short.MinValue, short.MaxValue);
            }
            if (count > 3)
            {
                level.jumping = LightningReading.ReadBoolean(ref reader, "the jumping flag");
            }
            level.tiles = count > 4 ? ReadTiles(ref reader, options) : [];
            for (var i = 5; i < count; i++)
            {
                LightningReading.SkipValue(ref reader);
            }
            return level;
        }
        finally
        {
            reader.Depth--;
        }
    }

    private static LevelTile[] ReadTiles(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return [];
        }
        // A tile takes at least one byte (an empty array), so the count is bounded by the bytes left. A
        // claim of millions costs a hostile file nothing, so the tiles are first walked without being kept:
        // the array is sized by the tiles actually there, once, without the garbage of a growing list.
        var count = LightningReading.ReadArrayHeader(ref reader, "the tile list");
        var there = LightningReading.CountArrays(reader, count);
        var tiles = new LevelTile[there];
        var tileFormatter = LevelTileFormatter.Instance;
        for (var i = 0; i < count; i++)
        {
            // Past the tiles that are there, this read fails and names the fault.
            var tile = tileFormatter.Deserialize(ref reader, options);
            if (i >= there)
            {
                throw new LevelDecodingException("Lightning: the tile list holds fewer tiles than it claims.");
            }
            tiles[i] = tile;
        }
        return tiles;
    }
}
