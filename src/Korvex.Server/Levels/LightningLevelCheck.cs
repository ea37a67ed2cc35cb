/*
 * Checks an uploaded MessagePack level in one forward pass and turns it into either a LevelSummary
 * or an error text. Check wraps the bytes in a Reader, ReadLevel walks the level array, and
 * ReadTile walks each tile in it. They share that one Reader by reference, so its Position is the
 * only cursor and fields must be read in file order. Malformed input surfaces as a FormatException
 * from whichever step meets it, and Check turns it into the error text.
 */
using System.Buffers.Binary;
using System.Text;

namespace Korvex.Server.Levels;

/// <summary>
/// Reads a Lightning level file as far as the server needs: the layout of the level and tile arrays,
/// the range of every field, and the properties the server's own rules look at. Every length in the
/// file is checked against the bytes that remain, so a hostile file can cost no more than its size.
/// </summary>
public sealed class LightningLevelCheck : ILevelValidator
{
    /// <summary>
    /// Both bounds are inclusive and apply to the length stored in the level, not to the file's
    /// size in bytes.
    /// </summary>
    public const int MinLength = 100;
    public const int MaxLength = 5000;

    /// <summary>
    /// Compared with a tile's first field; only tiles with this id can contribute to the fastest
    /// speed.
    /// </summary>
    private const int SpeedChangerBlock = 14;

    /// <summary>
    /// One side of the result is null: a summary comes without an error, an error without a
    /// summary. Only FormatException is caught, so code called from here has to report bad input
    /// with that type.
    /// </summary>
    public (LevelSummary? Level, string? Error) Check(ReadOnlySpan<byte> file)
    {
        try
        {
            var r = new Reader(file);
            var level = ReadLevel(ref r);
            // The level must fill the file exactly; this is tested before the length, so a file
            // with both faults reports the extra bytes.
            if (r.Position != file.Length)
            {
                throw new FormatException("there are bytes after the level");
            }
            if (level.Length is < MinLength or > MaxLength)
            {
                return (null, $"The level must be {MinLength} to {MaxLength} long.");
            }
            return (level, null);
        }
        catch (FormatException e)
        {
            return (null, "The level file could not be read: " + e.Message + ".");
        }
    }

    private static LevelSummary ReadLevel(ref Reader r)
    {
        // ArrayHeader would refuse nil as well, but only with the general message about an
        // expected array.
        if (r.TryNil())
        {
            throw new FormatException("it holds no level");
        }
        var count = r.ArrayHeader();
        // These defaults stand for fields a short array leaves out. A missing length stays 0 and
        // fails the minimum in Check; missing or nil tiles give 0 tiles and a fastest speed of -1.
        int length = 0, tiles = 0, fastest = -1;
        var jumping = false;
        // Fields are known by index alone. Indexes from 5 up are skipped, so a longer array is
        // still accepted.
        for (long i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                case 1:
                    // Read to check the range and move the cursor; the value is not kept.
                    r.Integer(0, byte.MaxValue);
                    break;
                case 2:
                    length = (int)r.Integer(short.MinValue, short.MaxValue);
                    break;
                case 3:
                    jumping = r.Boolean();
                    break;
                case 4:
                    if (!r.TryNil())
                    {
                        var n = r.ArrayHeader();
                        for (long t = 0; t < n; t++)
                        {
                            fastest = Math.Max(fastest, ReadTile(ref r));
                        }
                        // The cast cannot overflow, because ArrayHeader refuses a count above the
                        // bytes left, which fit in an int.
                        tiles = (int)n;
                    }
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        return new LevelSummary(length, jumping, tiles, fastest);
    }

    /// <summary>Returns the speed a speed changer sets, or -1.</summary>
    private static int ReadTile(ref Reader r)
    {
        if (r.TryNil())
        {
            throw new FormatException("typecode is null, struct not supported");
        }
        var count = r.ArrayHeader();
        // The id comes at index 0, before the properties at index 4, so it is already set when
        // they are examined.
        long id = 0;
        var speed = -1;
        for (long i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    id = r.Integer(0, byte.MaxValue);
                    break;
                case 1:
                    r.Integer(sbyte.MinValue, sbyte.MaxValue);
                    break;
                case 2:
                    r.Integer(0, byte.MaxValue);
                    break;
                case 3:
                    r.Integer(short.MinValue, short.MaxValue);
                    break;
                case 4:
                    if (!r.TryNil())
                    {
                        var entries = r.MapHeader();
                        for (long e = 0; e < entries; e++)
                        {
                            var key = r.String();
                            // Read whatever the key or tile, so a property whose value is not an
                            // integer from 0 to 255 rejects the whole file.
                            var value = (int)r.Integer(0, byte.MaxValue);
                            if (id == SpeedChangerBlock && key == "SPspeed")
                            {
                                // If the key is repeated within a tile, the last value wins.
                                speed = value;
                            }
                        }
                    }
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
        return speed;
    }

    /// <summary>
    /// Pass it by ref: a copy would advance its own Position and leave the caller's behind.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        public int Position;

        private readonly int Remaining => data.Length - Position;

        private byte Next()
        {
            if (Position >= data.Length)
            {
                throw new FormatException("the file ends too early");
            }
            return data[Position++];
        }

        /// <summary>
        /// The count stays a long until it has been compared with Remaining, so a 32-bit length
        /// from the file cannot turn negative in the cast to int.
        /// </summary>
        private ReadOnlySpan<byte> Take(long n)
        {
            if (n > Remaining)
            {
                throw new FormatException("the file ends too early");
            }
            var s = data.Slice(Position, (int)n);
            Position += (int)n;
            return s;
        }

        /// <summary>
        /// Consumes the byte only when it is nil. At the end of the data it returns false, leaving
        /// the next read to report the early end.
        /// </summary>
        public bool TryNil()
        {
            if (Position < data.Length && data[Position] == 0xc0)
            {
                Position++;
                return true;
            }
            return false;
        }

        public bool Boolean() => Next() switch
        {
            0xc2 => false,
            0xc3 => true,
            _ => throw new FormatException("a flag is not a boolean"),
        };

        /// <summary>An element count, refused when even one byte per element would not fit in what is left.</summary>
        private long Count(long n, int bytesPerElement)
        {
            // The product cannot overflow: a count has at most 32 bits and the factor is 1 or 2.
            if (n * bytesPerElement > Remaining)
            {
                throw new FormatException("a count is larger than the file");
            }
            return n;
        }

        /// <summary>
        /// Short arrays carry their count in the low four bits, so 0x93 means 3 elements. For the
        /// longer forms Take moves past the count first, so Count compares against the bytes after
        /// the header.
        /// </summary>
        public long ArrayHeader()
        {
            var b = Next();
            return b switch
            {
                >= 0x90 and <= 0x9f => Count(b & 0x0f, 1),
                0xdc => Count(BinaryPrimitives.ReadUInt16BigEndian(Take(2)), 1),
                0xdd => Count(BinaryPrimitives.ReadUInt32BigEndian(Take(4)), 1),
                _ => throw new FormatException("an array was expected"),
            };
        }

        /// <summary>
        /// The count is of pairs, each needing at least a key byte and a value byte: 0x82 with 3
        /// bytes left is refused.
        /// </summary>
        public long MapHeader()
        {
            var b = Next();
            return b switch
            {
                >= 0x80 and <= 0x8f => Count(b & 0x0f, 2),
                0xde => Count(BinaryPrimitives.ReadUInt16BigEndian(Take(2)), 2),
                0xdf => Count(BinaryPrimitives.ReadUInt32BigEndian(Take(4)), 2),
                _ => throw new FormatException("a property map was expected"),
            };
        }

        public string String()
        {
            var b = Next();
            // The short form keeps its length in the low five bits: 0xa7 announces 7 bytes, enough
            // for "SPspeed".
            long n = b switch
            {
                >= 0xa0 and <= 0xbf => b & 0x1f,
                0xd9 => Take(1)[0],
                0xda => BinaryPrimitives.ReadUInt16BigEndian(Take(2)),
                0xdb => BinaryPrimitives.ReadUInt32BigEndian(Take(4)),
                _ => throw new FormatException("a property name is not a string"),
            };
            var bytes = Take(n);
            try
            {
                // The second argument makes invalid bytes throw instead of becoming replacement
                // characters. That exception is an ArgumentException, which Check does not catch,
                // hence the conversion below.
                return new UTF8Encoding(false, true).GetString(bytes);
            }
            catch (ArgumentException)
            {
                throw new FormatException("a property name is not valid UTF-8");
            }
        }

        /// <summary>
        /// Accepts any integer encoding, whatever its width, and judges only the value: 0x05 and
        /// 0xcd 0x00 0x05 both give 5. Unsigned values too big for a long become long.MaxValue,
        /// which exceeds the maximum each caller passes.
        /// </summary>
        public long Integer(long min, long max)
        {
            var b = Next();
            long v;
            if (b <= 0x7f)
            {
                v = b;
            }
            else if (b >= 0xe0)
            {
                // The byte itself is the negative number: 0xff is -1 and 0xe0 is -32.
                v = (sbyte)b;
            }
            else
            {
                v = b switch
                {
                    0xcc => Take(1)[0],
                    0xcd => BinaryPrimitives.ReadUInt16BigEndian(Take(2)),
                    0xce => BinaryPrimitives.ReadUInt32BigEndian(Take(4)),
                    0xcf => BinaryPrimitives.ReadUInt64BigEndian(Take(8)) is var u && u <= long.MaxValue ? (long)u : long.MaxValue,
                    0xd0 => (sbyte)Take(1)[0],
                    0xd1 => BinaryPrimitives.ReadInt16BigEndian(Take(2)),
                    0xd2 => BinaryPrimitives.ReadInt32BigEndian(Take(4)),
                    0xd3 => BinaryPrimitives.ReadInt64BigEndian(Take(8)),
                    _ => throw new FormatException("a number was expected"),
                };
            }
            if (v < min || v > max)
            {
                throw new FormatException("a number is out of range");
            }
            return v;
        }

        /// <summary>Skips one value of any kind without recursion, so deep nesting cannot exhaust the stack.</summary>
        public void Skip()
        {
            // Values still to be read. Bytes 0x92 0x01 0x81 0x02 0x03 take it through 2, 1, 2, 1,
            // 0. Each round consumes at least one byte, so the loop ends.
            long pending = 1;
            while (pending > 0)
            {
                pending--;
                var b = Next();
                // Small integers, nil and booleans have no case because their single byte is
                // already consumed.
                switch (b)
                {
                    case >= 0x80 and <= 0x8f:
                        pending += Count(b & 0x0f, 2) * 2;
                        break;
                    case >= 0x90 and <= 0x9f:
                        pending += Count(b & 0x0f, 1);
                        break;
                    case >= 0xa0 and <= 0xbf:
                        Take(b & 0x1f);
                        break;
                    case 0xc4 or 0xd9:
                        // The inner Take reads the length, the outer one passes over that many
                        // bytes; the text is not checked for UTF-8 here.
                        Take(Take(1)[0]);
                        break;
                    case 0xc5 or 0xda:
                        Take(BinaryPrimitives.ReadUInt16BigEndian(Take(2)));
                        break;
                    case 0xc6 or 0xdb:
                        Take(BinaryPrimitives.ReadUInt32BigEndian(Take(4)));
                        break;
                    // Extension values hold a type byte between the length and the data, hence the
                    // extra 1.
                    case 0xc7:
                        { var len = Take(1)[0]; Take(1 + (long)len); }
                        break;
                    case 0xc8:
                        { var len = BinaryPrimitives.ReadUInt16BigEndian(Take(2)); Take(1 + (long)len); }
                        break;
                    // Here the cast to long matters: in 32-bit unsigned arithmetic the largest
                    // length plus 1 would wrap to 0.
                    case 0xc9:
                        { var len = BinaryPrimitives.ReadUInt32BigEndian(Take(4)); Take(1 + (long)len); }
                        break;
                    case 0xca:
                        Take(4);
                        break;
                    case 0xcb:
                        Take(8);
                        break;
                    case 0xcc or 0xd0:
                        Take(1);
                        break;
                    case 0xcd or 0xd1:
                        Take(2);
                        break;
                    case 0xce or 0xd2:
                        Take(4);
                        break;
                    case 0xcf or 0xd3:
                        Take(8);
                        break;
                    // Fixed-size extensions of 1, 2, 4, 8 and 16 bytes, each plus its type byte.
                    case 0xd4:
                        Take(2);
                        break;
                    case 0xd5:
                        Take(3);
                        break;
                    case 0xd6:
                        Take(5);
                        break;
                    case 0xd7:
                        Take(9);
                        break;
                    case 0xd8:
                        Take(17);
                        break;
                    case 0xdc:
                        pending += Count(BinaryPrimitives.ReadUInt16BigEndian(Take(2)), 1);
                        break;
                    case 0xdd:
                        pending += Count(BinaryPrimitives.ReadUInt32BigEndian(Take(4)), 1);
                        break;
                    case 0xde:
                        // Doubled because the key and the value of each entry are separate values
                        // to skip.
                        pending += Count(BinaryPrimitives.ReadUInt16BigEndian(Take(2)), 2) * 2;
                        break;
                    case 0xdf:
                        pending += Count(BinaryPrimitives.ReadUInt32BigEndian(Take(4)), 2) * 2;
                        break;
                    case 0xc1:
                        throw new FormatException("the file holds a byte MessagePack never uses");
                }
                // Count looks at one container alone; this covers the enclosing ones too. In 0x92
                // 0x92 0x01 0x02 the inner count fits, but 3 values are pending with 2 bytes left.
                // It also keeps pending from overflowing.
                if (pending > Remaining)
                {
                    throw new FormatException("a count is larger than the file");
                }
            }
        }
    }
}
