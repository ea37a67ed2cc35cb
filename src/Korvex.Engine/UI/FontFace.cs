/*
 * Turns the bytes of a font file into a codepoint-to-glyph map and an array of advances, and
 * answers width and line-height questions from those alone. Load reads the file and passes the
 * bytes to Parse, which wraps ParseTables so that range errors from the span readers surface as
 * InvalidDataException. ParseTables locates the tables by name, reads the metrics itself and
 * leaves the character map to ReadCmap. The constructor is private, so an instance exists only
 * after a complete parse, with a nonzero unitsPerEm for the em-based properties to divide by.
 */
using System.Buffers.Binary;

namespace Korvex.Engine.UI;

/// <summary>
/// The horizontal metrics of one OpenType or TrueType font file: character map, advances and line
/// metrics. Enough to lay text out exactly as the backend draws it, with no GPU and no rasteriser.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// Codepoint to glyph number. A codepoint missing here makes HasGlyph false and is measured as
    /// glyph 0.
    /// </summary>
    private readonly Dictionary<int, ushort> glyphOf;
    /// <summary>
    /// Indexed by glyph number, in font units. It may be shorter than the font's glyph count.
    /// </summary>
    private readonly ushort[] advances;

    private FontFace(string path, int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, ushort> glyphOf, ushort[] advances)
    {
        this.path = path;
        this.unitsPerEm = unitsPerEm;
        this.ascender = ascender;
        this.descender = descender;
        this.lineGap = lineGap;
        this.glyphOf = glyphOf;
        this.advances = advances;
    }

    public string path { get; }

    public int unitsPerEm { get; }

    /// <summary>Above the baseline, in font units (positive).</summary>
    public int ascender { get; }

    /// <summary>Below the baseline, in font units (negative).</summary>
    public int descender { get; }

    public int lineGap { get; }

    public IEnumerable<int> codepoints => glyphOf.Keys;

    public bool HasGlyph(int codepoint) => glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of a character in em units (1 = the font size).</summary>
    public float Advance(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var g))
        {
            g = 0;
        }
        if (advances.Length == 0)
        {
            return 0f;
        }
        // A font may list fewer advances than glyphs, and the last one then covers the rest: with
        // 3 advances, glyph 7 reads index 2. An advance of 1024 at 2048 units per em gives 0.5.
        return advances[Math.Min(g, advances.Length - 1)] / (float)unitsPerEm;
    }

    public float ascent => ascender / (float)unitsPerEm;

    /// <summary>
    /// Negated so that the result is positive for the usual negative descender: -400 at 2000 units
    /// per em gives 0.2.
    /// </summary>
    public float descent => -descender / (float)unitsPerEm;

    /// <summary>Baseline-to-baseline distance in em units.</summary>
    public float lineHeight => (ascender - descender + lineGap) / (float)unitsPerEm;

    /// <summary>Reads a font file; a file that is not a font, or is cut short, raises <see cref="InvalidDataException"/>.</summary>
    public static FontFace Load(string path) => Parse(File.ReadAllBytes(path), path);

    public static FontFace Parse(byte[] data, string path = "")
    {
        try
        {
            return ParseTables(data, path);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            // Slicing past the end of the data lands here. The InvalidDataExceptions thrown by
            // ParseTables do not match the filter and pass through with their own message.
            throw new InvalidDataException($"{path}: not a readable font ({e.Message})", e);
        }
    }

    private static FontFace ParseTables(byte[] data, string path)
    {
        var span = data.AsSpan();
        var tag = U32(span, 0);
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            throw new InvalidDataException($"{path}: not an OpenType or TrueType font");
        }
        var numTables = U16(span, 4);
        var tables = new Dictionary<string, (int offset, int length)>();
        for (var i = 0; i < numTables; i++)
        {
            // Table records follow a 12-byte header and take 16 bytes, so record 2 starts at byte
            // 44.
            var rec = 12 + i * 16;
            var name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            var off = (int)U32(span, rec + 8);
            var len = (int)U32(span, rec + 12);
            // An unsigned value above int.MaxValue turns negative in the cast, hence the sign
            // tests. The sum is taken as long so that two large values cannot wrap around.
            if (off < 0 || len < 0 || (long)off + len > data.Length)
            {
                throw new InvalidDataException($"{path}: table {name} lies outside the file");
            }
            tables[name] = (off, len);
        }
        (int offset, int length) Need(string n) => tables.TryGetValue(n, out var t) ? t : throw new InvalidDataException($"{path}: no {n} table");

        var head = Need("head");
        var unitsPerEm = U16(span, head.offset + 18);
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException($"{path}: units per em is 0");
        }
        var hhea = Need("hhea");
        var ascender = (short)U16(span, hhea.offset + 4);
        var descender = (short)U16(span, hhea.offset + 6);
        var lineGap = (short)U16(span, hhea.offset + 8);
        var numberOfHMetrics = U16(span, hhea.offset + 34);
        var hmtx = Need("hmtx");
        // Limits the declared count to the 4-byte records that fit in the table. A count of 0
        // leaves the array empty, and Advance then returns 0.
        var count = Math.Min(numberOfHMetrics, hmtx.length / 4);
        var advances = new ushort[count];
        for (var i = 0; i < count; i++)
        {
            advances[i] = U16(span, hmtx.offset + i * 4);
        }
        var map = ReadCmap(span, Need("cmap"));
        return new FontFace(path, unitsPerEm, ascender, descender, lineGap, map, advances);
    }

    /// <summary>
    /// Scores the subtables and expands the best one into a dictionary; with no usable subtable the
    /// map stays empty.
    /// </summary>
    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> s, (int offset, int length) cmap)
    {
        var n = U16(s, cmap.offset + 2);
        int best = -1, bestScore = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap.offset + 4 + i * 8;
            var platform = U16(s, rec);
            var encoding = U16(s, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap.offset + (int)U32(s, rec + 4);
            var format = U16(s, sub);
            // Prefer the full Unicode map, then the basic-plane one.
            var score = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                (4, 3, 0) => 1,
                _ => -1,
            };
            // Strictly greater, so the first of equally scored subtables wins.
            if (score > bestScore)
            {
                best = sub;
                bestScore = score;
            }
        }
        var map = new Dictionary<int, ushort>();
        if (best < 0)
        {
            return map;
        }
        if (U16(s, best) == 12)
        {
            var groups = U32(s, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + g * 12;
                var start = U32(s, p);
                // Capped at the last Unicode codepoint, which bounds the loop and keeps the cast
                // to int positive.
                var end = Math.Min(U32(s, p + 4), 0x10FFFF);
                var glyph = U32(s, p + 8);
                for (var c = start; c <= end; c++)
                {
                    // A group maps consecutive codepoints to consecutive glyphs: with start 65 and
                    // glyph 36, codepoint 67 gets glyph 38.
                    map[(int)c] = (ushort)(glyph + (c - start));
                }
            }
            return map;
        }
        // Twice the segment count, which is also the byte length of the parallel 16-bit arrays
        // below. The extra 2 before the start codes skips a padding word: 3 segments put them 8
        // bytes after the end codes.
        var segX2 = U16(s, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < segX2 / 2; i++)
        {
            var end = U16(s, ends + i * 2);
            var start = U16(s, starts + i * 2);
            var delta = (short)U16(s, deltas + i * 2);
            var rangeAt = ranges + i * 2;
            var range = U16(s, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    // The sum wraps modulo 65536; codepoint 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A nonzero range offset is counted in bytes from the position of its own
                    // entry, so rangeAt is part of the address.
                    var gAt = rangeAt + range + (c - start) * 2;
                    glyph = U16(s, gAt);
                    // 0 means no glyph and must not be shifted by delta into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    map[c] = (ushort)glyph;
                }
            }
        }
        return map;
    }

    /// <summary>
    /// Font files are big-endian. Slice throws when the read would pass the end, and Parse relies
    /// on that to detect a truncated file.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s.Slice(at, 4));
}
