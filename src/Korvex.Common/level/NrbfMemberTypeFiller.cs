/*
 * Walks an NRBF stream record by record, inserting type bytes where class records lack them and
 * copying the rest unchanged. TryFill hands the bytes to a Pass, whose Run must finish before
 * Result builds the output. Nesting is held in a stack of frames, not in recursion: a record that
 * opens a class or array pushes a frame, and Run feeds the top frame's slots until none remain.
 * Values are skipped over rather than decoded, but each must be measured exactly, because the next
 * record is found only where the last one ends. Malformed input surfaces as a FormatException,
 * which TryFill turns into false.
 */
using System.Buffers.Binary;

namespace Korvex;

/// <summary>
/// Rewrites class records that were written without member types (ClassWithMembers, SystemClassWithMembers)
/// into their typed forms with every member of type "object". Without types, every member value is a record
/// of its own, which is exactly how object-typed members are written, so the values stay byte for byte.
/// The library decoder declines the untyped forms; after this pass it reads the same graph.
/// </summary>
internal static class NrbfMemberTypeFiller
{
    /// <summary>
    /// Values of this member type lie raw in the stream with no record kind in front; values of the
    /// other member types are read as records.
    /// </summary>
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeObject = 2;

    /// <summary>False when the input is not a well-formed record sequence or holds no untyped class record.</summary>
    public static bool TryFill(ReadOnlySpan<byte> input, out byte[] output)
    {
        // Set before the work starts, so a false result comes with an empty array, not with the
        // input; the caller has to go on with its own bytes.
        output = [];
        try
        {
            var pass = new Pass(input.ToArray());
            if (!pass.Run())
            {
                return false;
            }
            output = pass.Result();
            return true;
        }
        catch (FormatException)
        {
            // Only FormatException becomes false, and the readers in Pass throw it for truncated
            // or inconsistent input, so a new check there should throw the same type.
            return false;
        }
    }

    /// <summary>A class's members still to read, or an array's elements still to read.</summary>
    private sealed class Frame(byte[] types, byte[] primitives, long count)
    {
        /// <summary>
        /// Lowered by Take for each slot and also by MoreNulls, which can close several slots with
        /// one record.
        /// </summary>
        public long remaining = count;
        private int next;

        public (byte type, byte primitive) Take()
        {
            remaining--;
            // An array has one type for all its elements, so its single entry is handed out
            // repeatedly; a class with one member fits the same path.
            if (types.Length == 1)
            {
                return (types[0], primitives[0]);
            }
            // A class frame starts with as many slots as it has types, and Run checks remaining
            // before Take, so this index stays inside both arrays.
            var i = next++;
            return (types[i], primitives[i]);
        }
    }

    /// <summary>
    /// Holds the state of one walk: pos is the read cursor, while input before copied is already in
    /// output. Stretches between rewritten records are copied in one piece, so code that rewrites a
    /// record must flush up to it and then move copied.
    /// </summary>
    private sealed class Pass(byte[] input)
    {
        private readonly MemoryStream output = new(input.Length + 64);
        /// <summary>
        /// Keyed by the object id of the record that defined the class, so later records that only
        /// name that id can be measured. Frames share these arrays and only read them.
        /// </summary>
        private readonly Dictionary<int, (byte[] types, byte[] primitives)> metadata = [];
        private readonly Stack<Frame> frames = new();
        private int pos;
        private int copied;
        private bool changed;

        public bool Run()
        {
            while (true)
            {
                if (frames.Count == 0)
                {
                    // With no frame open, the record belongs to no slot, and only here is the
                    // message end accepted.
                    if (ReadRecord(null))
                    {
                        break;
                    }
                    continue;
                }
                var frame = frames.Peek();
                // Tested as zero or less because a null run can take off more than one slot at a
                // time. Popping resumes the enclosing object at its next slot.
                if (frame.remaining <= 0)
                {
                    frames.Pop();
                    continue;
                }
                var (type, primitive) = frame.Take();
                if (type == BinaryTypePrimitive)
                {
                    SkipPrimitive(primitive);
                }
                else if (ReadRecord(frame))
                {
                    throw new FormatException("message end inside an object");
                }
            }
            return changed;
        }

        public byte[] Result()
        {
            // Appends what follows the last rewritten record, including any bytes after the
            // message end. It writes to the shared stream, so call it once, after Run has returned
            // true.
            output.Write(input, copied, input.Length - copied);
            return output.ToArray();
        }

        /// <summary>Reads one record; true at the message end.</summary>
        private bool ReadRecord(Frame? slot)
        {
            var start = pos;
            var kind = Byte();
            switch (kind)
            {
                case 0:
                    Skip(16);
                    break;
                case 1:
                {
                    Int32();
                    var metadataId = Int32();
                    // The class must have been defined earlier in the stream. An instance of a
                    // rewritten class needs no edit of its own, as its types come from the
                    // definition.
                    if (!metadata.TryGetValue(metadataId, out var known))
                    {
                        throw new FormatException("class metadata not found");
                    }
                    PushClass(known.types, known.primitives);
                    break;
                }
                case 2:
                case 3:
                {
                    var (objectId, count) = ClassInfo();
                    // The type bytes belong directly after the member names, before the library id
                    // that kind 3 carries, so this position is noted before that id is read.
                    var infoEnd = pos;
                    if (kind == 3)
                    {
                        Int32();
                    }
                    var types = new byte[count];
                    Array.Fill(types, BinaryTypeObject);
                    // Flushes the untouched input, then writes the new kind, the old class info
                    // without its kind byte, and one type byte per member. Type "object" has no
                    // additional info, so a class with three members grows by exactly three bytes.
                    output.Write(input, copied, start - copied);
                    output.WriteByte(kind == 3 ? (byte)5 : (byte)4);
                    output.Write(input, start + 1, infoEnd - start - 1);
                    output.Write(types);
                    // Set to the end of the class info, not to pos, so the library id of kind 3 is
                    // copied after the inserted types by the next flush.
                    copied = infoEnd;
                    changed = true;
                    // The definition is kept for later instances. Its primitive codes stay zero
                    // and are not consulted, since no member has the primitive type.
                    metadata[objectId] = (types, new byte[count]);
                    PushClass(types, new byte[count]);
                    break;
                }
                case 4:
                case 5:
                {
                    var (objectId, count) = ClassInfo();
                    var types = new byte[count];
                    for (var i = 0; i < count; i++)
                    {
                        types[i] = Byte();
                    }
                    var primitives = new byte[count];
                    // A second loop is needed because the stream lists all type bytes first and
                    // only then the additional info of those types that have any.
                    for (var i = 0; i < count; i++)
                    {
                        primitives[i] = AdditionalInfo(types[i]);
                    }
                    if (kind == 5)
                    {
                        Int32();
                    }
                    metadata[objectId] = (types, primitives);
                    PushClass(types, primitives);
                    break;
                }
                case 6:
                    Int32();
                    SkipString();
                    break;
                case 7:
                    BinaryArray();
                    break;
                case 8:
                    SkipPrimitive(Byte());
                    break;
                case 9:
                    // A reference fills its slot by itself; the id is not looked up, so it may
                    // point at an object that comes later.
                    Int32();
                    break;
                case 10:
                    break;
                case 11:
                    return true;
                case 12:
                    Int32();
                    SkipString();
                    break;
                case 13:
                    MoreNulls(slot, Byte());
                    break;
                case 14:
                    MoreNulls(slot, Int32());
                    break;
                case 15:
                {
                    Int32();
                    var length = Length();
                    PrimitiveRun(Byte(), length);
                    break;
                }
                case 16:
                case 17:
                {
                    Int32();
                    var length = Length();
                    // Elements of both kinds are records of their own, so one type entry with the
                    // length as count is enough; a length of zero gives a frame that Run pops at
                    // once.
                    frames.Push(new Frame([kind == 16 ? BinaryTypeObject : (byte)1], [0], length));
                    break;
                }
                default:
                    throw new FormatException("unknown record kind");
            }
            return false;
        }

        private void PushClass(byte[] types, byte[] primitives)
        {
            if (types.Length > 0)
            {
                frames.Push(new Frame(types, primitives, types.Length));
            }
        }

        private static void MoreNulls(Frame? slot, int count)
        {
            // For a run of five nulls, Take has already counted one slot and four more come off
            // below. A count under one would add slots instead, so it is refused.
            if (slot is null || count < 1)
            {
                throw new FormatException("null run outside an array");
            }
            // The slot that brought us here already counted one.
            slot.remaining -= count - 1;
        }

        private void BinaryArray()
        {
            Int32();
            var arrayType = Byte();
            var rank = Int32();
            if (rank < 1 || rank > 32)
            {
                throw new FormatException("bad rank");
            }
            long elements = 1;
            for (var i = 0; i < rank; i++)
            {
                elements *= Length();
                // Checked after each factor: both the product so far and the next length fit in an
                // int, so the long multiplication cannot overflow. A zero length makes the whole
                // array empty.
                if (elements > int.MaxValue)
                {
                    throw new FormatException("array too large");
                }
            }
            // These array types also store a lower bound of four bytes for each dimension, which
            // must be passed to reach the element type.
            if (arrayType is 3 or 4 or 5)
            {
                Skip(4 * rank);
            }
            var type = Byte();
            var primitive = AdditionalInfo(type);
            if (type == BinaryTypePrimitive)
            {
                PrimitiveRun(primitive, elements);
            }
            else
            {
                frames.Push(new Frame([type], [primitive], elements));
            }
        }

        private void PrimitiveRun(byte primitive, long count)
        {
            var size = FixedSize(primitive);
            if (size > 0)
            {
                // Compared as long before the cast below, so a huge claimed count cannot wrap into
                // a small skip.
                if (count * size > input.Length - pos)
                {
                    throw new FormatException("array past the end");
                }
                Skip((int)(count * size));
                return;
            }
            for (long i = 0; i < count; i++)
            {
                SkipPrimitive(primitive);
            }
        }

        private (int objectId, int count) ClassInfo()
        {
            var objectId = Int32();
            SkipString();
            var count = Int32();
            // Each member name takes at least its length byte, so a count above the bytes left
            // cannot be genuine. This also bounds the arrays callers allocate from the count.
            if (count < 0 || count > input.Length - pos)
            {
                throw new FormatException("bad member count");
            }
            for (var i = 0; i < count; i++)
            {
                SkipString();
            }
            return (objectId, count);
        }

        /// <summary>
        /// Consumes whatever follows a type byte and returns the primitive code, or zero where
        /// there is none. Run uses the code only for type 0; an array of primitives is a record
        /// that states its own.
        /// </summary>
        private byte AdditionalInfo(byte type)
        {
            switch (type)
            {
                case 0:
                case 7:
                    return Byte();
                case 1:
                case 2:
                case 5:
                case 6:
                    return 0;
                case 3:
                    SkipString();
                    return 0;
                case 4:
                    SkipString();
                    Int32();
                    return 0;
                default:
                    throw new FormatException("unknown member type");
            }
        }

        private void SkipPrimitive(byte primitive)
        {
            var size = FixedSize(primitive);
            if (size > 0)
            {
                Skip(size);
            }
            else if (primitive == 3)
            {
                // A char is one UTF-8 sequence; its lead byte tells the length.
                var lead = Byte();
                // Skips only the bytes after the lead: none for 0x41, one for 0xC3, two for 0xE2,
                // three for 0xF0.
                Skip(lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : 1);
            }
            else if (primitive is 5 or 18)
            {
                SkipString();
            }
            else
            {
                throw new FormatException("unknown primitive type");
            }
        }

        /// <summary>
        /// Zero means no fixed size: callers must then measure the value from its bytes or reject
        /// the code.
        /// </summary>
        private static int FixedSize(byte primitive) => primitive switch
        {
            1 or 2 or 10 => 1,
            7 or 14 => 2,
            8 or 11 or 15 => 4,
            6 or 9 or 12 or 13 or 16 => 8,
            _ => 0,
        };

        private int Length()
        {
            var length = Int32();
            return length >= 0 ? length : throw new FormatException("negative length");
        }

        private void SkipString()
        {
            var length = 0;
            for (var shift = 0; ; shift += 7)
            {
                // The length comes seven bits a byte, lowest first, in at most five bytes: 0xAC
                // 0x02 gives 44 + (2 << 7) = 300.
                if (shift > 28)
                {
                    throw new FormatException("bad string length");
                }
                var b = Byte();
                length |= (b & 0x7f) << shift;
                if (b < 0x80)
                {
                    break;
                }
            }
            // The fifth byte is shifted by 28 and can reach the sign bit, so a negative length is
            // possible here.
            if (length < 0)
            {
                throw new FormatException("bad string length");
            }
            Skip(length);
        }

        private byte Byte()
        {
            if (pos >= input.Length)
            {
                throw new FormatException("truncated");
            }
            return input[pos++];
        }

        private int Int32()
        {
            if (input.Length - pos < 4)
            {
                throw new FormatException("truncated");
            }
            var v = BinaryPrimitives.ReadInt32LittleEndian(input.AsSpan(pos));
            pos += 4;
            return v;
        }

        private void Skip(int count)
        {
            // A negative count would move the cursor back and let the walk repeat itself.
            // Comparing with the bytes left, rather than adding to pos, avoids overflow.
            if (count < 0 || count > input.Length - pos)
            {
                throw new FormatException("truncated");
            }
            pos += count;
        }
    }
}
