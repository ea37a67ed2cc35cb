using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// A list item whose text slides right under the pointer and back a little when pressed, instead of the whole
/// item growing over its neighbours.
/// </summary>
public abstract class SlidingTextButton : Button
{
    public Image? background;
    public Color normalColour = new(0.36f, 0.49f, 0.98f, 0.07f);
    public Color hoverColour = new(0.36f, 0.49f, 0.98f, 0.2f);

    /// <summary>The text that slides.</summary>
    protected abstract RectTransform? SlidingText { get; }

    /// <summary>The sliding text's horizontal position at rest.</summary>
    protected abstract float RestX { get; set; }

    protected override void Awake()
    {
        RestX = SlidingText?.anchoredPosition.X ?? 0f;
        // A copy of a template shares the template's event object; every item answers its own clicks.
        onClick = new UIEvent();
    }

    public override void AnimateNormal()
    {
        Slide(0f, pressed: false);
        Paint(false);
    }

    public override void AnimateHover()
    {
        Slide(15f, pressed: false);
        Paint(true);
    }

    public override void AnimateDown() => Slide(-5f, pressed: true);

    public override void OnSelect() => AnimateHover();

    public override void OnDeselect() => AnimateNormal();

    /// <summary>Up (−1) and Down (+1) on a focused item: the list moves the focus to the neighbouring row.</summary>
    public Action<Entity, int>? onArrow;

    protected override void HandleKeyboard(InputDevices keys)
    {
        base.HandleKeyboard(keys);
        var step = keys.WasPressedThisFrame(Key.DownArrow) ? 1 : keys.WasPressedThisFrame(Key.UpArrow) ? -1 : 0;
        if (step != 0)
        {
            onArrow?.Invoke(entity, step);
        }
    }

    private void Slide(float by, bool pressed)
    {
        if (SlidingText is { } text)
        {
            MovePart(text, 0, RestX + by, pressed, unscaledTime: true);
        }
    }

    private void Paint(bool lit)
    {
        if (background is not null)
        {
            background.color = lit ? hoverColour : normalColour;
        }
    }
}
