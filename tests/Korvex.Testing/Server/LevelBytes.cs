/*
 * Builds the MessagePack bytes of a level by hand, as test input. Make writes an outer array of
 * five values (2, 0, the length, the jumping flag and the tiles), and each tile is again an array
 * of five. ArrayHeader and Int append to the same list and choose the marker byte by size, so the
 * order of calls is the order of bytes in the result.
 */
namespace Korvex.Server.Tests;

/// <summary>Lightning level files written byte by byte, so the tests do not depend on the game's codec.</summary>
public static class LevelBytes
{
    public static byte[] Make(int length, bool jumping = false, params (byte Id, sbyte X, byte Y, short Z, (string Key, byte Value)[]? Data)[] tiles)
    {
        var b = new List<byte> { 0x95, 0x02, 0x00 };
        Int(b, length);
        b.Add(jumping ? (byte)0xc3 : (byte)0xc2);
        ArrayHeader(b, tiles.Length);
        foreach (var t in tiles)
        {
            b.Add(0x95);
            Int(b, t.Id);
            Int(b, t.X);
            Int(b, t.Y);
            Int(b, t.Z);
            // Null data becomes nil (0xc0), while an empty array becomes an empty map (0x80);
            // Simple produces both forms.
            if (t.Data is null)
            {
                b.Add(0xc0);
            }
            else
            {
                // The count shares one byte with the marker, so a tile can carry at most 15
                // entries, and a key at most 31 ASCII characters.
                b.Add((byte)(0x80 | t.Data.Length));
                foreach (var (k, v) in t.Data)
                {
                    b.Add((byte)(0xa0 | k.Length));
                    b.AddRange(System.Text.Encoding.UTF8.GetBytes(k));
                    Int(b, v);
                }
            }
        }
        return b.ToArray();
    }

    /// <summary>A plain level of the given length with a few blocks.</summary>
    public static byte[] Simple(int length = 300) => Make(length, false, (1, -1, 0, 12, null), (1, 0, 0, 20, []), (2, 5, 1, 40, null));

    private static void ArrayHeader(List<byte> b, int n)
    {
        if (n < 16)
        {
            b.Add((byte)(0x90 | n));
        }
        else
        {
            b.Add(0xdc);
            b.Add((byte)(n >> 8));
            b.Add((byte)n);
        }
    }

    private static void Int(List<byte> b, int v)
    {
        switch (v)
        {
            case >= 0 and <= 127:
                b.Add((byte)v);
                break;
            case >= -32 and < 0:
                b.Add((byte)(sbyte)v);
                break;
            case >= 128 and <= 255:
                b.Add(0xcc);
                b.Add((byte)v);
                break;
            case >= -128 and < -32:
                b.Add(0xd0);
                b.Add((byte)(sbyte)v);
                break;
            case >= 256 and <= 65535:
                b.Add(0xcd);
                b.Add((byte)(v >> 8));
                b.Add((byte)v);
                break;
            // Values below -128 land here and take the signed 16-bit form: -300 is written as d1
            // fe d4.
            default:
                b.Add(0xd1);
                b.Add((byte)(v >> 8));
                b.Add((byte)v);
                break;
        }
    }
}
