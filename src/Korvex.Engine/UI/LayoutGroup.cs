namespace Korvex.Engine.UI;

/// <summary>
/// Places its active children in a row or a column with padding and spacing. Children are anchored to
/// the group's top-left corner; sizes are controlled along each axis when asked.
/// </summary>
public abstract class LayoutGroup : Core.Component
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    /// <summary>0 for a row, 1 for a column.</summary>
    public abstract int mainAxis { get; }
}
