/*
 * Places characters in lines and answers caret queries on the result. Build adds each character of
 * the parsed spans to a pending line at the pen position, and its local function EndLine moves
 * finished characters into glyphs and lines when the width runs out or a break comes. Align runs
 * last, as it needs the total height. CaretX and IndexAt work through sourceIndex, which counts
 * characters (a surrogate pair as one) and line breaks, but not tags.
 */
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// Text laid out into lines: greedy wrapping at spaces (a word longer than the line is broken between
/// characters), hard breaks at "\n" and &lt;br&gt;, and alignment inside the rectangle.
/// </summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> glyphs { get; } = [];

    /// <summary>Per line: top, height, width and the index of its first glyph.</summary>
    public List<(float top, float height, float width, int firstGlyph)> lines { get; } = [];

    /// <summary>Width of the widest line.</summary>
    public float width { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float height { get; private set; }

    /// <summary>
    /// Text compares this by value in its cache keys for preferred sizes, so an option that changes
    /// the layout belongs here; kept elsewhere, a change to it would leave stale sizes.
    /// </summary>
    public record struct Settings(UIFont font, float size, int weight, bool italic, Color color, bool richText, bool wrap, float lineSpacing, TextAnchor alignment);

    /// <param name="text">The text, with rich-text tags when the settings allow them.</param>
    /// <param name="s">Font, size, weight, colour and wrapping.</param>
    /// <param name="maxWidth">Wrapping width; ignored when <see cref="Settings.wrap"/> is off.</param>
    /// <param name="boxWidth">Width used for alignment.</param>
    /// <param name="boxHeight">Height used for vertical alignment.</param>
    public static TextLayout Build(string text, Settings s, float maxWidth, float boxWidth, float boxHeight)
    {
        var layout = new TextLayout();
        var spans = RichText.Parse(text, s.weight, s.italic, s.size, s.color, s.richText);
        var pending = new List<PlacedGlyph>();
        var lineIndex = 0;
        var source = 0;
        var penX = 0f;
        var top = 0f;
        var lastBreak = -1;
        var lineMaxSize = 0f;
        var lineAscent = 0f;
        var lineHeight = 0f;
        var baseFace = s.font.Resolve(s.weight, s.italic) ?? UIFont.Fallback(s.weight, s.italic);

        void Measure(IEnumerable<PlacedGlyph> gs, out float asc, out float h)
        {
            asc = 0f;
            h = 0f;
            foreach (var g in gs)
            {
                asc = MathF.Max(asc, g.face.ascent * g.size);
                h = MathF.Max(h, g.face.lineHeight * g.size);
            }
            // A line without glyphs takes its height from the base face at lineMaxSize, which
            // keeps blank lines and empty text from collapsing.
            if (h == 0f && baseFace is not null)
            {
                asc = baseFace.ascent * lineMaxSize;
                h = baseFace.lineHeight * lineMaxSize;
            }
        }

        // Closes a line with the first count pending glyphs and carries the rest over. With 10
        // units per character and a width of 50, "abc def" overflows at e: the line takes "abc "
        // and d moves from x 40 to 0 on the next, leaving the pen at 10.
        void EndLine(int count)
        {
            var part = pending.Take(count).ToList();
            pending.RemoveRange(0, count);
            Measure(part, out lineAscent, out lineHeight);
            lineHeight *= s.lineSpacing;
            var w = 0f;
            foreach (var g in part)
            {
                // Trailing spaces must not widen the line, or centred and right-aligned text would
                // sit too far left.
                if (g.codepoint != ' ')
                {
                    w = MathF.Max(w, g.x + g.advance);
                }
            }
            layout.lines.Add((top, lineHeight, w, layout.glyphs.Count));
            foreach (var g in part)
            {
                layout.glyphs.Add(g with { baseline = top + lineAscent, line = lineIndex });
            }
            layout.width = MathF.Max(layout.width, w);
            top += lineHeight;
            lineIndex++;
            // What wrapped onto the next line starts at its left edge.
            var shift = pending.Count > 0 ? pending[0].x : 0f;
            for (var k = 0; k < pending.Count; k++)
            {
                pending[k] = pending[k] with { x = pending[k].x - shift };
            }
            penX = pending.Count > 0 ? pending[^1].x + pending[^1].advance : 0f;
            // The index pointed into pending, which has just changed; glyphs carried over follow
            // the last space, so there is none among them.
            lastBreak = -1;
            lineMaxSize = s.size;
        }

        lineMaxSize = s.size;
        foreach (var span in spans)
        {
            if (span.lineBreak)
            {
                lineMaxSize = MathF.Max(lineMaxSize, span.size);
                EndLine(pending.Count);
                penX = 0f;
                source++;
                continue;
            }
            var face = s.font.Resolve(span.weight, span.italic);
            for (var i = 0; i < span.text.Length; i++)
            {
                int cp = span.text[i];
                if (char.IsHighSurrogate(span.text[i]) && i + 1 < span.text.Length && char.IsLowSurrogate(span.text[i + 1]))
                {
                    cp = char.ConvertToUtf32(span.text[i], span.text[i + 1]);
                    i++;
                }
                // Without any face the character is skipped but still counted in source, so later
                // indices keep matching the text.
                var use = face is not null && face.HasGlyph(cp) ? face : UIFont.Fallback(span.weight, span.italic) ?? face;
                if (use is null)
                {
                    source++;
                    continue;
                }
                var adv = use.Advance(cp) * span.size;
                // A space never triggers wrapping and may hang past the edge. The 0.01 absorbs
                // rounding in the summed advances. Requiring a pending glyph lets one wider than
                // the whole line still be placed.
                if (s.wrap && cp != ' ' && penX + adv > maxWidth + 0.01f && pending.Count > 0)
                {
                    if (lastBreak >= 0)
                    {
                        EndLine(lastBreak + 1);
                    }
                    else
                    {
                        EndLine(pending.Count);
                        penX = 0f;
                    }
                }
                lineMaxSize = MathF.Max(lineMaxSize, span.size);
                pending.Add(new PlacedGlyph(cp, use, span.size, penX, 0f, adv, span.color, 0, source));
                if (cp == ' ')
                {
                    lastBreak = pending.Count - 1;
                }
                penX += adv;
                source++;
            }
        }
        // Runs even with nothing pending, so empty text has one line and text ending in a break
        // has a blank last line.
        EndLine(pending.Count);
        layout.height = top;
        layout.Align(s.alignment, boxWidth, boxHeight);
        return layout;
    }

    /// <summary>
    /// Each line shifts sideways by its own width, but all move vertically by one amount taken from
    /// the total height. Text taller than its box gets a negative shift: 80 in 60, centred, moves
    /// by -10.
    /// </summary>
    private void Align(TextAnchor a, float boxWidth, float boxHeight)
    {
        var h = (int)a % 3;
        var v = (int)a / 3;
        var dy = v switch { 0 => 0f, 1 => (boxHeight - height) / 2f, _ => boxHeight - height };
        for (var li = 0; li < lines.Count; li++)
        {
            var (lineTop, lh, lw, first) = lines[li];
            var dx = h switch { 0 => 0f, 1 => (boxWidth - lw) / 2f, _ => boxWidth - lw };
            var end = li + 1 < lines.Count ? lines[li + 1].firstGlyph : glyphs.Count;
            for (var g = first; g < end; g++)
            {
                glyphs[g] = glyphs[g] with { x = glyphs[g].x + dx, baseline = glyphs[g].baseline + dy };
            }
            lines[li] = (lineTop + dy, lh, lw, first);
        }
        lineOffsets = [.. Enumerable.Range(0, lines.Count).Select(li => h switch { 0 => 0f, 1 => (boxWidth - lines[li].width) / 2f, _ => boxWidth - lines[li].width })];
    }

    /// <summary>
    /// Sideways shift per line, kept so that CaretX can place the caret when there are no glyphs:
    /// centred in a box 200 wide, it stands at 100.
    /// </summary>
    private float[] lineOffsets = [];

    /// <summary>The x of the caret before the character at <paramref name="sourceIndex"/> (single-line text).</summary>
    public float CaretX(int sourceIndex)
    {
        // Glyphs are in source order, so the first at or past the index is the right one; an index
        // beyond the end gives the last glyph's right edge.
        foreach (var g in glyphs)
        {
            if (g.sourceIndex >= sourceIndex)
            {
                return g.x;
            }
        }
        if (glyphs.Count > 0)
        {
            var last = glyphs[^1];
            return last.x + last.advance;
        }
        return lineOffsets.Length > 0 ? lineOffsets[0] : 0f;
    }

    /// <summary>The character index nearest to x on the first line (for clicks into a text field).</summary>
    public int IndexAt(float x)
    {
        foreach (var g in glyphs)
        {
            // The glyph's middle decides: at x 10 with advance 8, a click at 13 gives its own
            // index and one at 15 the next.
            if (x < g.x + g.advance / 2f)
            {
                return g.sourceIndex;
            }
        }
        return glyphs.Count > 0 ? glyphs[^1].sourceIndex + 1 : 0;
    }

    /// <summary>Text of each line as laid out (for tests and tooling).</summary>
    public List<string> LineTexts()
    {
        var result = new List<string>();
        for (var li = 0; li < lines.Count; li++)
        {
            var end = li + 1 < lines.Count ? lines[li + 1].firstGlyph : glyphs.Count;
            var sb = new System.Text.StringBuilder();
            for (var g = lines[li].firstGlyph; g < end; g++)
            {
                sb.Append(char.ConvertFromUtf32(glyphs[g].codepoint));
            }
            // Wrapping leaves the space it broke at on the finished line, hence the trim.
            result.Add(sb.ToString().TrimEnd(' '));
        }
        return result;
    }
}
