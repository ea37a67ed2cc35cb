using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>One option of an opened <see cref="Dropdown"/>: pressing it selects the option and closes the list.</summary>
public class DropdownItem : InteractableElement
{
    public int index;
    public Entity? checkIcon;
    public Text? labelText;
    private Entity? label;
    private float labelX;
    private Dropdown? dropdown;

    protected override void Awake()
    {
        // item → list parent → two containers → the drop-down list
        var up = transform;
        for (var i = 0; i < 4 && up is not null; i++)
        {
            up = up.parent;
        }
        dropdown ??= up?.entity.GetComponent<Dropdown>();
        label = labelText?.entity;
    }

    protected override void Start() => RecordRestingPositions(() => labelX = LabelRect?.anchoredPosition.X ?? 0f);

    /// <summary>The list that made this item; set when it is made, since an opened list may be drawn from the root.</summary>
    internal void Attach(Dropdown owner) => dropdown = owner;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        Choose();
    }

    protected override void HandleKeyboard(Korvex.Engine.Input.InputDevices keys)
    {
        if (keys.WasPressedThisFrame(Korvex.Engine.Input.Key.Enter) || keys.WasPressedThisFrame(Korvex.Engine.Input.Key.Space))
        {
            AnimateDown();
            Choose();
        }
    }

    private void Choose()
    {
        if (dropdown is null)
        {
            return;
        }
        dropdown.SelectedIndex = index;
        dropdown.CloseDropdown();
        // Keyboard work carries on from the list's button rather than from an item that has just closed.
        EventSystem.current.SetSelectedGameObject(dropdown.entity);
    }

    public override void AnimateNormal() => Animate(1f, labelX, pressed: false);

    public override void AnimateHover() => Animate(1.25f, labelX + 15f, pressed: false);

    public override void AnimateDown() => Animate(0.95f, labelX - 2f, pressed: true);

    private void Animate(float checkScale, float x, bool pressed)
    {
        if (checkIcon is not null)
        {
            ScalePart(checkIcon.transform, checkScale, pressed && LabelRect is null, unscaledTime: false);
        }
        if (LabelRect is { } rt)
        {
            MovePart(rt, 0, x, pressed, unscaledTime: false);
        }
    }

    private RectTransform? LabelRect => label?.GetComponent<RectTransform>();
}
