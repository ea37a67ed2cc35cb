using MessagePack;

namespace Korvex;

/// <summary>
/// Reading helpers shared by the Lightning formatters. They read the integer forms the layout allows,
/// and turn anything else into an error that names the field, instead of the codec's generic one.
/// </summary>
internal static class LightningReading
{
    public static int ReadArrayHeader(ref MessagePackReader reader, string what)
    {
        var code = reader.NextCode;
        if (code is >= MessagePackCode.MinFixArray and <= MessagePackCode.MaxFixArray)
        {
            // Every tile's header: fifteen elements at most buy nothing worth bounding, and each is read or
            // skipped one byte at least at a time.
            return reader.ReadArrayHeader();
        }
        var type = reader.NextMessagePackType;
        if (type != MessagePackType.Array)
        {
            throw new LevelDecodingException($"Lightning: {what} is {Describe(type)}, not an array.");
        }
        return CheckCount(ref reader, reader.ReadArrayHeader(), 1, what);
    }

    /// <summary>
    /// Refuses a declared count the rest of the input cannot hold at <paramref name="smallestElement"/>
    /// bytes an element, so a few header bytes never buy more than the input could fill.
    /// </summary>
    public static int CheckCount(ref MessagePackReader reader, int count, int smallestElement, string what)
    {
        var remaining = reader.Sequence.Length - reader.Consumed;
        if ((long)count * smallestElement > remaining)
        {
            throw new LevelDecodingException($"Lightning: {what} claims {count} elements, more than the {remaining} bytes left can hold.");
        }
        return count;
    }

    /// <summary>A starting capacity for a declared count: small, since the count is only a claim until read.</summary>
    public static int StartingCapacity(int count) => Math.Min(count, 1024);

    public static long ReadInteger(ref MessagePackReader reader, string what, long min, long max)
    {
        var code = reader.NextCode;
        if (code <= MessagePackCode.MaxFixInt)
        {
            // The common case of every field: one byte holds the value.
            long small = reader.ReadByte();
            return small <= max ? small : throw OutOfRange(what, small, min, max);
        }
        if (code >= MessagePackCode.MinNegativeFixInt)
        {
            long negative = reader.ReadSByte();
            return negative >= min ? negative : throw OutOfRange(what, negative, min, max);
        }
        // The shortest forms of a byte or a 16-bit field (most z values of a long level): read as exactly
        // that form, without the codec's type lookup and its general integer read.
        long read;
        switch (code)
        {
            case MessagePackCode.UInt8:
                read = reader.ReadByte();
                break;
            case MessagePackCode.UInt16:
                read = reader.ReadUInt16();
                break;
            case MessagePackCode.Int8:
                read = reader.ReadSByte();
                break;
            case MessagePackCode.Int16:
                read = reader.ReadInt16();
                break;
            default:
                return ReadWideInteger(ref reader, what, min, max);
        }
        return read >= min && read <= max ? read : throw OutOfRange(what, read, min, max);
    }

    private static long ReadWideInteger(ref MessagePackReader reader, string what, long min, long max)
    {
        var code = reader.NextCode;
        var type = reader.NextMessagePackType;
        if (type != MessagePackType.Integer)
        {
            throw new LevelDecodingException($"Lightning: {what} is {Describe(type)}, not an integer.");
        }
        if (code == MessagePackCode.UInt64)
        {
            var big = reader.ReadUInt64();
            return big <= (ulong)max ? (long)big : throw new LevelDecodingException($"Lightning: {what} is {big}, outside {min} to {max}.");
        }
        var value = reader.ReadInt64();
        return value >= min && value <= max ? value : throw OutOfRange(what, value, min, max);
    }

    public static bool ReadBoolean(ref MessagePackReader reader, string what)
    {
        var type = reader.NextMessagePackType;
        if (type != MessagePackType.Boolean)
        {
            throw new LevelDecodingException($"Lightning: {what} is {Describe(type)}, not a boolean.");
        }
        return reader.ReadBoolean();
    }

    /// <summary>
    /// Skips one value of any shape without recursion, so a deeply nested value in a skipped slot
    /// cannot exhaust the stack. Each step consumes at least one byte, so it ends with the data.
    /// </summary>
    public static void SkipValue(ref MessagePackReader reader)
    {
        long pending = 1;
        while (pending > 0)
        {
            pending--;
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.Array:
                    pending += reader.ReadArrayHeader();
                    break;
                case MessagePackType.Map:
                    pending += 2L * reader.ReadMapHeader();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
    }

    public static string Describe(MessagePackType type) => type switch
    {
        MessagePackType.Nil => "nil",
        MessagePackType.Integer => "an integer",
        MessagePackType.Boolean => "a boolean",
        MessagePackType.Float => "a float",
        MessagePackType.String => "a string",
        MessagePackType.Binary => "binary data",
        MessagePackType.Array => "an array",
        MessagePackType.Map => "a map",
        MessagePackType.Extension => "an extension value",
        _ => "an unknown value",
    };

    private static LevelDecodingException OutOfRange(string what, long value, long min, long max) =>
        new($"Lightning: {what} is {value}, outside {min} to {max}.");
}
