/*
 * Turns hover and keyboard selection on one element into requests to the single TooltipObject
 * panel. Awake finds or adds the rectangle, Start measures the panel once, and Show then sends the
 * element's centre together with Offset. Pointer exit, deselection and disabling hide the panel,
 * and without a TooltipObject instance these requests do nothing.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>Shows the shared hint panel beside this element while the pointer is over it.</summary>
public class Tooltip : Component, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public Direction tooltipPosition = Direction.Top;
    public float margin = 12f;
    public string title = "";
    public string text = "";
    private RectTransform rectTransform = null!;
    private float calculatedMarginWidth;
    private float calculatedMarginHeight;

    protected override void Awake() => rectTransform = GetComponent<RectTransform>() ?? entity.AddComponent<RectTransform>();

    protected override void Start()
    {
        // Half the panel is added because offsets run centre to centre. A 380 by 96 panel with
        // margin 12 gives 202 across and 60 up; with no panel yet, only the margin remains. Later
        // growth is added by ShowTooltip.
        var panel = TooltipObject.Instance?.rectTransform?.size ?? Vector2.Zero;
        calculatedMarginWidth = margin + panel.X / 2f;
        calculatedMarginHeight = margin + panel.Y / 2f;
    }

    /// <summary>Where the hint's centre goes relative to this element's centre, in interface units.</summary>
    internal Vector2 Offset()
    {
        // Read on every call, so a resized element still keeps its distance. An element 56 high
        // with a vertical margin of 60 puts a Top hint 88 above centre.
        var size = rectTransform.size;
        return tooltipPosition switch
        {
            Direction.Top => new Vector2(0f, size.Y / 2f + calculatedMarginHeight),
            Direction.Bottom => new Vector2(0f, -(size.Y / 2f + calculatedMarginHeight)),
            Direction.Left => new Vector2(-(size.X / 2f + calculatedMarginWidth), 0f),
            Direction.Right => new Vector2(size.X / 2f + calculatedMarginWidth, 0f),
            _ => Vector2.Zero,
        };
    }

    public void OnPointerEnter(PointerEventData eventData) => Show();

    public void OnPointerExit(PointerEventData eventData) => TooltipObject.Instance?.HideTooltip();

    // Someone moving through the interface with the keys gets the same hint as someone pointing.
    public void OnSelect()
    {
        if (NavigationController.Instance is { keyboardFocusVisible: true })
        {
            Show();
        }
    }

    public void OnDeselect() => TooltipObject.Instance?.HideTooltip();

    private void Show()
    {
        var centre = rectTransform.worldRect.center;
        TooltipObject.Instance?.ShowTooltip(title, text, new Vector3(centre, 0f), Offset());
    }

    protected override void OnDisable() => TooltipObject.Instance?.HideTooltip();
}
