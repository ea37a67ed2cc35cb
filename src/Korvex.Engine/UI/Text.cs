using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// A screen-space text. Placement: <see cref="anchor"/> is a point of the screen in 0–1 units
/// (0,0 top-left) and <see cref="offset"/> is added in reference pixels of a 1920×1080 screen.
/// </summary>
public class Text : Component
{
    public string text = "";
    public Color color = Color.white;
    public float fontSize = 32f;
    public bool bold;
    public Vector2 anchor = Vector2.Zero;
    public Vector2 offset = Vector2.Zero;
    /// <summary>Which point of the text box sits at the anchor, 0–1 (0,0 its top-left).</summary>
    public Vector2 pivot = Vector2.Zero;
    /// <summary>Higher orders draw on top.</summary>
    public int sortOrder;
}
