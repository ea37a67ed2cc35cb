using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// Text drawn in its rectangle, with the interface's rich-text tags when <see cref="richText"/> is on.
/// Sizes are in reference units (the em size). Layout is computed here, from the font files' metrics,
/// and the backend draws each character where the layout put it, so what tests measure is what shows.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public UIFont font = UIFont.Inter;
    public float fontSize = 32f;

    /// <summary>100 (thin) to 900 (black); 400 is regular, 700 bold.</summary>
    public int fontWeight = 400;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;

    /// <summary>Wrap lines at the rectangle's width; off lets lines run on.</summary>
    public bool wrap = true;
    public float lineSpacing = 1f;

    /// <summary>Shift of the laid-out text inside the rectangle (a text field scrolls its text with it).</summary>
    public Vector2 contentOffset;

    private TextLayout? cached;
    private (string text, UIFont font, float size, int weight, FontStyle style, TextAnchor align, bool rich, bool wrap, float spacing, Color color, Vector2 box) cachedKey;
    private (string text, TextLayout.Settings settings)? measuredWidthKey;
    private float measuredWidth;
    private (string text, TextLayout.Settings settings, float width)? measuredHeightKey;
    private float measuredHeight;

    public Text()
    {
        raycastTarget = false;
    }

    public int effectiveWeight => fontStyle is FontStyle.Bold or FontStyle.BoldItalic ? Math.Max(fontWeight, 700) : fontWeight;

    public bool italic => fontStyle is FontStyle.Italic or FontStyle.BoldItalic;

    /// <summary>The layout for the rectangle's current size (cached until something changes).</summary>
    public TextLayout layout
    {
        get
        {
            var box = rectTransform.size;
            var key = (text, font, fontSize, fontWeight, fontStyle, alignment, richText, wrap, lineSpacing, color, box);
            if (cached is null || key != cachedKey)
            {
                cached = TextLayout.Build(text ?? "", Settings(), box.X, box.X, box.Y);
                cachedKey = key;
            }
            return cached;
        }
    }

    /// <summary>Width of the text on one line, unwrapped.</summary>
    public float preferredWidth
    {
        get
        {
            // Layout asks for the preferred sizes every frame, often more than once; measure only after a change.
            var key = (text ?? "", Settings());
            if (measuredWidthKey != key)
            {
                measuredWidth = TextLayout.Build(key.Item1, key.Item2 with { wrap = false }, float.MaxValue, 0f, 0f).width;
                measuredWidthKey = key;
            }
            return measuredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float preferredHeight => PreferredHeightFor(rectTransform.size.X);

    public float PreferredHeightFor(float width)
    {
        var key = (text ?? "", Settings(), width);
        if (measuredHeightKey != key)
        {
            measuredHeight = TextLayout.Build(key.Item1, key.Item2, width, width, 0f).height;
            measuredHeightKey = key;
        }
        return measuredHeight;
    }

    private TextLayout.Settings Settings() => new(font, fontSize, effectiveWeight, italic, color, richText, wrap, lineSpacing, alignment);
}
