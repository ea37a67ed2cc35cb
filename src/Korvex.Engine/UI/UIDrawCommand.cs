using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// One thing for the backend to draw, already resolved to screen pixels (origin top-left, y down),
/// with its colour's alpha multiplied by every enclosing group, and the clip it must be cut to.
/// </summary>
public sealed record UIDrawCommand
{
    public UIDrawKind kind { get; init; }
    public Rect rect { get; init; }
    public Color color { get; init; }
    public float radius { get; init; }
    public float outline { get; init; }
    public float softness { get; init; }
    public Sprite? sprite { get; init; }
    public FillMethod fillMethod { get; init; }
    public float fill { get; init; } = 1f;
    public int fillOrigin { get; init; }
    public bool fillClockwise { get; init; } = true;
    public Rect clip { get; init; }

    /// <summary>For text: the laid-out glyphs, in the text's own units.</summary>
    public TextLayout? layout { get; init; }

    /// <summary>For text: pixels per unit, and where the layout's origin lands.</summary>
    public Vector2 textScale { get; init; }
    public Vector2 textOrigin { get; init; }

    /// <summary>For text: multiplies every glyph's alpha (groups and the text's own alpha).</summary>
    public float alpha { get; init; } = 1f;

    /// <summary>The element that produced it.</summary>
    public Entity? source { get; init; }
}
