using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The item at the top of the work-in-progress list that starts a new level.</summary>
public class WIPLevelCreateItem : SlidingTextButton
{
    public Entity? text;

    private float defaultTextPosition;

    protected override RectTransform? SlidingText => text?.GetComponent<RectTransform>();

    protected override float RestX { get => defaultTextPosition; set => defaultTextPosition = value; }
}
