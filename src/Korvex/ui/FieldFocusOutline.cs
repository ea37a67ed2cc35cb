/*
 * Adds an outline shape to the frame while the InputField on the same entity is focused. Awake
 * looks up the field and image once, and Contribute reads their current state on each call, so no
 * focus event is handled.
 */
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>Outlines a text field in the accent while it has the keyboard focus, so the typing place is plain to see.</summary>
public sealed class FieldFocusOutline : Component, IUIDrawContributor
{
    public float width = 2.5f;
    private InputField? field;
    private Image? image;

    protected override void Awake()
    {
        field = GetComponent<InputField>();
        image = GetComponent<Image>();
    }

    void IUIDrawContributor.Contribute(UIFrame frame, Rect clip, float alpha)
    {
        // A missing field fails this pattern just as an unfocused one does.
        if (field is not { isFocused: true } || GetComponent<RectTransform>() is not { } rt || alpha <= 0f)
        {
            return;
        }
        // A scale of -2 gives 2, so a width of 2.5 draws as 5 and mirroring never makes it
        // negative.
        var unit = System.MathF.Abs(rt.worldMapping.scale.X);
        frame.Add(new UIDrawCommand
        {
            kind = UIDrawKind.Shape,
            rect = rt.screenRect,
            color = InteractableElement.FocusRingColour with { a = InteractableElement.FocusRingColour.a * alpha },
            radius = (image?.cornerRadius ?? 0f) * unit,
            outline = width * unit,
            clip = clip,
            source = entity,
        });
    }
}
