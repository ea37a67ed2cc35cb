using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// A wide row of a list that acts when clicked: it lights up under the pointer instead of growing (a row that
/// grew would cover its neighbours), and the arrow keys move the focus to the row above or below.
/// </summary>
public class ListRowButton : Button
{
    public Image? background;
    public Color normalColour = new(0.36f, 0.49f, 0.98f, 0.07f);
    public Color hoverColour = new(0.36f, 0.49f, 0.98f, 0.2f);

    protected override void Start() => Paint(false);

    public override void AnimateNormal()
    {
        base.AnimateNormal();
        Paint(false);
    }

    public override void AnimateHover()
    {
        ScaleTo(1.015f);
        Paint(true);
    }

    public override void AnimateDown() => ScaleTo(0.985f);

    public override void OnSelect() => Paint(true);

    public override void OnDeselect() => Paint(mouseIsOver);

    private void ScaleTo(float s) => transform.localScale = new System.Numerics.Vector3(s, s, 1f);

    private void Paint(bool lit)
    {
        if (background is not null)
        {
            background.color = lit ? hoverColour : normalColour;
        }
    }

    protected override void HandleKeyboard(InputDevices keys)
    {
        base.HandleKeyboard(keys);
        var stop = GetComponent<NavigationalElement>();
        var target = keys.WasPressedThisFrame(Key.DownArrow) ? stop?.next : keys.WasPressedThisFrame(Key.UpArrow) ? stop?.previous : null;
        if (target is { IsAlive: true } && target.GetComponent<ListRowButton>() is not null)
        {
            NavigationController.Instance?.SelectElement(target);
            NavigationController.Instance?.ShowKeyboardFocus();
            EventSystem.current.SetSelectedGameObject(target.entity);
            target.GetComponent<ListRowButton>()!.ScrollIntoView();
        }
    }

    /// <summary>Moves the list that holds this row so the row is in sight.</summary>
    public void ScrollIntoView()
    {
        var scroll = transform.parent?.parent?.entity.GetComponent<ScrollRect>();
        var rt = GetComponent<RectTransform>();
        if (scroll?.content is not { } content || scroll.viewport is not { } viewport || rt is null)
        {
            return;
        }
        // Distances down from the top of the content, in the content's own units.
        var top = -rt.anchoredPosition.Y - rt.sizeDelta.Y * (1f - rt.pivot.Y);
        var bottom = top + rt.sizeDelta.Y;
        var view = viewport.rect.height;
        var offset = content.anchoredPosition.Y;
        if (top < offset)
        {
            offset = top;
        }
        else if (bottom > offset + view)
        {
            offset = bottom - view;
        }
        var range = scroll.scrollRange.Y;
        scroll.normalizedPosition = new System.Numerics.Vector2(0f, range > 0f ? offset / range : 0f);
    }
}
