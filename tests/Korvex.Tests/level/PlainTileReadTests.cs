/*
 * Decodes the same bytes once as an array and once as a chain of one-byte segments, and asserts
 * that both runs come down to the same text. Agree makes the comparison: DecodeInPieces reads the
 * chain built by InPieces, and Outcome turns a level into the hex of its re-encoding and an
 * exception into a fault line. The random test feeds Agree truncated and altered levels, the
 * theory feeds it tiles written by hand.
 */
using System.Buffers;
using MessagePack;

namespace Korvex.Tests.Level;

/// <summary>
/// A level in one run of bytes reads its plain tiles straight from them; a level in pieces (as a stream
/// may hand it over) takes the general read for every tile. Both must give the same level, or the same
/// fault, for any input.
/// </summary>
public class PlainTileReadTests
{
    private static readonly byte[] Forms = [0x00, 0x05, 0x7f, 0x80, 0x81, 0x90, 0x94, 0x95, 0x96, 0xc0, 0xc2, 0xcc, 0xcd, 0xce, 0xd0, 0xd1, 0xd2, 0xe0, 0xff];

    private sealed class Piece : ReadOnlySequenceSegment<byte>
    {
        /// <summary>
        /// Pieces must be made from first to last: each takes its start offset from the one before
        /// and links itself behind it.
        /// </summary>
        public Piece(ReadOnlyMemory<byte> memory, Piece? previous)
        {
            Memory = memory;
            if (previous is not null)
            {
                RunningIndex = previous.RunningIndex + previous.Memory.Length;
                previous.Next = this;
            }
        }
    }

    /// <summary>The bytes one to a segment, so no tile lies in one contiguous run.</summary>
    private static ReadOnlySequence<byte> InPieces(byte[] bytes)
    {
        // Needs at least one byte, which is why the truncations below start at length 1.
        var first = new Piece(bytes.AsMemory(0, 1), null);
        var last = first;
        for (var i = 1; i < bytes.Length; i++)
        {
            last = new Piece(bytes.AsMemory(i, 1), last);
        }
        return new ReadOnlySequence<byte>(first, 0, last, 1);
    }

    private static string Outcome(Func<Korvex.Level?> decode)
    {
        try
        {
            var level = decode();
            return level is null ? "nil" : Convert.ToHexString(DataStructures.EncodeLightning(level));
        }
        catch (Exception e)
        {
            // The serializer may wrap the real error, so the chain is searched inwards. Running
            // out of input is tested first because the two paths report it with different
            // exceptions; otherwise our own message counts, and failing that only the outer type's
            // name.
            for (var inner = e; inner is not null; inner = inner.InnerException)
            {
                if (inner is EndOfStreamException || inner.Message.Contains("ends too early", StringComparison.Ordinal))
                {
                    return "fault: ends too early";
                }
                if (inner is LevelDecodingException ours)
                {
                    return "fault: " + ours.Message;
                }
            }
            return $"fault: {e.GetType().Name}";
        }
    }

    private static Korvex.Level? DecodeInPieces(byte[] bytes)
    {
        var reader = new MessagePackReader(InPieces(bytes));
        var level = MessagePackSerializer.Deserialize<Korvex.Level?>(ref reader, DataStructures.LightningOptions);
        return reader.End ? level : throw new LevelDecodingException("trailing bytes");
    }

    private static void Agree(byte[] bytes, string what)
    {
        var whole = Outcome(() => DataStructures.DecodeLightning(bytes));
        var pieces = Outcome(() => DecodeInPieces(bytes));
        // The array decoder words left-over input differently from DecodeInPieces, so its message
        // is mapped to the same text before comparing.
        if (whole.Contains("follow the level value", StringComparison.Ordinal))
        {
            whole = "fault: trailing bytes";
        }
        Assert.True(whole == pieces, $"{what} {Convert.ToHexString(bytes)}: in one run {whole}, in pieces {pieces}");
    }

    [Fact]
    public void Random_levels_and_every_single_byte_change_of_them_read_alike_whole_and_in_pieces()
    {
        var random = new Random(99);
        for (var n = 0; n < 60; n++)
        {
            var level = RandomLevels.Make(random);
            // Six tiles keep the work bounded, as each byte is tried with 19 values: a 50-byte
            // level already costs 1 + 49 + 950 comparisons.
            level.tiles = [.. level.tiles!.Take(6)];
            var bytes = DataStructures.EncodeLightning(level);
            Agree(bytes, "level");
            for (var at = 1; at < bytes.Length; at++)
            {
                Agree(bytes[..at], $"first {at} bytes");
            }
            for (var at = 0; at < bytes.Length; at++)
            {
                foreach (var form in Forms)
                {
                    var changed = (byte[])bytes.Clone();
                    changed[at] = form;
                    Agree(changed, $"byte {at} as {form:x2}");
                }
            }
        }
    }

    /// <summary>
    /// Spaces only group the digits. In the last row 9500000000 81a15401 is a tile of four zeros
    /// and a map of one entry, key "T" with value 1.
    /// </summary>
    [Theory]
    [InlineData("9500 0000c2 93 9501ff00cd7fffc0 9500d0800080 950000d1800080", "every edge of the plain forms")]
    [InlineData("9500 0000c2 91 950000 00cd800080", "z 32768 as uint16")]
    [InlineData("9500 0000c2 91 95 cc80 00 00 00 c0", "id 128")]
    [InlineData("9500 0000c2 91 95 00 cc05 00 00 c0", "x in a uint8")]
    [InlineData("9500 0000c2 92 9500000000c0 9500000000 81a15401", "a plain tile, then one with properties")]
    public void The_plain_forms_and_their_neighbours_read_alike(string hex, string what) =>
        Agree(Convert.FromHexString(hex.Replace(" ", "")), what);
}
