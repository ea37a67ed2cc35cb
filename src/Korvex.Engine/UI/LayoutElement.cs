namespace Korvex.Engine.UI;

/// <summary>
/// Overrides what a layout group asks of an element. A negative value means "not set": the element's
/// text, child group or current size decides instead.
/// </summary>
public sealed class LayoutElement : Core.Component
{
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
    public float flexibleWidth = -1f;
    public float flexibleHeight = -1f;
}
