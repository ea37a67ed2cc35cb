using System.Buffers;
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
        // claim of millions costs a hostile file nothing, so the tiles are read into a pooled buffer that
        // grows with the tiles actually there, and copied once into an array of their number: no garbage
        // of a growing list, and no second walk over the tiles to count them first.
        var count = LightningReading.ReadArrayHeader(ref reader, "the tile list");
        var pool = ArrayPool<LevelTile>.Shared;
        var buffer = pool.Rent(LightningReading.StartingCapacity(count));
        // A level in memory is one run of bytes, where a plain tile (as the game writes all but its few
        // special blocks) is read straight from the bytes; the reader is moved past them only when a tile
        // needs the general read, and at the end.
        var rest = reader.Sequence.Slice(reader.Position);
        var contiguous = rest.IsSingleSegment;
        var bytes = contiguous ? rest.FirstSpan : default;
        var ahead = 0;
        try
        {
            var tileFormatter = LevelTileFormatter.Instance;
            for (var i = 0; i < count; i++)
            {
                if (i == buffer.Length)
                {
                    var larger = pool.Rent((int)Math.Min(Math.Max(buffer.Length * 2L, 16), count));
                    buffer.AsSpan().CopyTo(larger);
                    pool.Return(buffer, clearArray: true);
                    buffer = larger;
                }
                if (LevelTileFormatter.TryReadPlain(bytes, ref ahead, out buffer[i]))
                {
                    continue;
                }
                if (ahead > 0)
                {
                    reader.ReadRaw(ahead);
                    bytes = bytes[ahead..];
                    ahead = 0;
                }
                var before = reader.Consumed;
                buffer[i] = tileFormatter.Deserialize(ref reader, options);
                if (contiguous)
                {
                    bytes = bytes[(int)(reader.Consumed - before)..];
                }
            }
            if (ahead > 0)
            {
                reader.ReadRaw(ahead);
            }
            return buffer.AsSpan(0, count).ToArray();
        }
        finally
        {
            // Cleared, so the pool does not keep this level's property maps alive.
            pool.Return(buffer, clearArray: true);
        }
    }
}
