namespace Korvex.Engine.UI;

/// <summary>Sizes its own rectangle to its preferred size (the content of a scroll view grows with its items).</summary>
public sealed class ContentSizeFitter : Core.Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}
