/*
 * Turns tagged text into a flat list of styled runs, which TextLayout.Build then places. Parse
 * walks the text once, buffering characters under the current style and flushing them as a span
 * when the style changes or a line breaks. A stack keeps the style in force before each open tag,
 * so that a closing tag can restore it. ParseSize and ParseColour return null for a bad value,
 * which makes Parse show the tag as text. Strip reuses Parse and keeps only text and line breaks.
 */
using System.Globalization;
using System.Text;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// The interface's rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;size=…&gt; (units, "150%" or "+4"),
/// &lt;color=…&gt; ("#RRGGBB", "#RRGGBBAA" or a name), &lt;font-weight=…&gt; (100–900) and &lt;br&gt;.
/// A tag that is not one of these, or has a bad value, is shown as the text it is. A closing tag ends
/// the innermost open tag of its kind; stray closing tags are dropped.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.white, ["black"] = Color.black, ["red"] = Color.red, ["green"] = Color.green,
        ["blue"] = Color.blue, ["yellow"] = Color.yellow, ["grey"] = Color.gray, ["gray"] = Color.gray,
        ["orange"] = new Color(1f, 0.5f, 0f), ["cyan"] = new Color(0f, 1f, 1f), ["magenta"] = new Color(1f, 0f, 1f),
        ["purple"] = new Color(0.5f, 0f, 0.5f), ["clear"] = Color.clear,
    };

    /// <summary>
    /// The style arguments apply outside any tag. Empty text gives an empty list. With richText
    /// off, tags stay in the text but "\n" still yields a line break.
    /// </summary>
    public static List<RichTextSpan> Parse(string text, int weight, bool italic, float size, Color color, bool richText = true)
    {
        var spans = new List<RichTextSpan>();
        var stack = new List<(string tag, int weight, bool italic, float size, Color color)>();
        var cur = (weight, italic, size, color);
        var sb = new StringBuilder();

        // Has to run before cur changes, since the buffered text takes the style cur holds at this
        // moment. An empty buffer adds nothing, so adjacent tags leave no empty spans.
        void Flush()
        {
            if (sb.Length > 0)
            {
                spans.Add(new RichTextSpan(sb.ToString(), cur.weight, cur.italic, cur.size, cur.color));
                sb.Clear();
            }
        }

        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush();
                spans.Add(new RichTextSpan("", cur.weight, cur.italic, cur.size, cur.color, lineBreak: true));
                continue;
            }
            if (!richText || ch != '<')
            {
                sb.Append(ch);
                continue;
            }
            var close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                sb.Append(ch);
                continue;
            }
            var body = text.Substring(i + 1, close - i - 1).Trim();
            if (body.Length > 0 && body[0] == '/')
            {
                var name = body[1..].Trim().ToLowerInvariant();
                if (name is "b" or "i" or "size" or "color" or "font-weight")
                {
                    var at = stack.FindLastIndex(s => s.tag == name);
                    if (at >= 0)
                    {
                        Flush();
                        var s = stack[at];
                        // Tags opened inside the closed one end with it: if i was opened inside b,
                        // closing b restores the style from before b, and a later closing i is
                        // dropped.
                        stack.RemoveRange(at, stack.Count - at);
                        cur = (s.weight, s.italic, s.size, s.color);
                    }
                    i = close;
                    continue;
                }
                sb.Append(ch);
                continue;
            }
            var eq = body.IndexOf('=');
            var tag = (eq < 0 ? body : body[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? null : body[(eq + 1)..].Trim().Trim('"', '\'');
            (int weight, bool italic, float size, Color color)? next = (tag, value) switch
            {
                ("br" or "br/" or "br /", null) => null,
                ("b", null) => (Math.Max(cur.weight, 700), cur.italic, cur.size, cur.color),
                ("i", null) => (cur.weight, true, cur.size, cur.color),
                ("size", not null) when ParseSize(value, cur.size) is { } sz => (cur.weight, cur.italic, sz, cur.color),
                ("color" or "colour", not null) when ParseColour(value) is { } c => (cur.weight, cur.italic, cur.size, c),
                ("font-weight", not null) when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && w is >= 1 and <= 1000
                    => (w, cur.italic, cur.size, cur.color),
                _ => cur with { weight = -1 },
            };
            // The switch gives null for a line break, so this test comes first; the next one would
            // take null for an unknown tag and print it.
            if (tag is "br" or "br/" or "br /" && value is null)
            {
                Flush();
                spans.Add(new RichTextSpan("", cur.weight, cur.italic, cur.size, cur.color, lineBreak: true));
                i = close;
                continue;
            }
            // Weight -1 marks an unknown tag or bad value. Only the '<' is emitted and the scan
            // resumes right after it, so a valid tag later in the rejected stretch is still
            // recognised.
            if (next is not { } n || n.weight < 0)
            {
                sb.Append(ch);
                continue;
            }
            Flush();
            // Saves the style from before the tag. "colour" is stored as "color", the name under
            // which closing tags look it up.
            stack.Add((tag == "colour" ? "color" : tag, cur.weight, cur.italic, cur.size, cur.color));
            cur = n;
            i = close;
        }
        Flush();
        return spans;
    }

    /// <summary>The text with every recognised tag removed (what a reader sees).</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text, 400, false, 10f, Color.white))
        {
            sb.Append(s.lineBreak ? "\n" : s.text);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Percentages and signed values build on the size around the tag, so they compound when
    /// nested: at 40, "150%" gives 60, and "+4" inside that gives 64. A result not above zero is
    /// refused, as with "-50" at 40.
    /// </summary>
    private static float? ParseSize(string v, float current)
    {
        var inv = CultureInfo.InvariantCulture;
        if (v.EndsWith('%') && float.TryParse(v[..^1], NumberStyles.Float, inv, out var pct) && pct > 0f)
        {
            return current * pct / 100f;
        }
        if ((v.StartsWith('+') || v.StartsWith('-')) && float.TryParse(v, NumberStyles.Float, inv, out var delta))
        {
            return current + delta > 0f ? current + delta : null;
        }
        var plain = v.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? v[..^2] : v;
        return float.TryParse(plain, NumberStyles.Float, inv, out var abs) && abs > 0f && float.IsFinite(abs) ? abs : null;
    }

    private static Color? ParseColour(string v)
    {
        if (v.StartsWith('#'))
        {
            return Color.TryParseHtml(v, out var c) ? c : null;
        }
        return Named.TryGetValue(v, out var n) ? n : null;
    }
}
