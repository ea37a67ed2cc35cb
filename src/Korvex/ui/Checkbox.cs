using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>An on/off setting kept in the preference store under <see cref="preferenceKey"/>.</summary>
public class Checkbox : InteractableElement
{
    public string preferenceKey = "";

    /// <summary>Off for a checkbox that edits something other than a setting (a block's property, say).</summary>
    public bool saveToPreferences = true;
    public bool defaultValueDesktop;
    public bool defaultValueMobile;

    /// <summary>The check mark, shown exactly when the value is true.</summary>
    public Entity? icon;

    /// <summary>The label.</summary>
    public Entity? text;
    public CheckboxEvent onValueChanged = new();
    private bool value;
    public float iconHoverAmount = 3f;
    public float iconDownAmount = 2f;
    public float textHoverAmount = 6f;
    public float textDownAmount = 2f;
    private float textX;
    private float iconY;

    public bool DefaultValue => Application.isMobilePlatform ? defaultValueMobile : defaultValueDesktop;

    /// <summary>Setting it stores the value at once (flushed to disk) and tells the listeners.</summary>
    public bool Value
    {
        get => value;
        set
        {
            this.value = value;
            if (saveToPreferences)
            {
                Preferences.SetInt(preferenceKey, value ? 1 : 0);
                Preferences.Save();
            }
            icon?.SetActive(value);
            onValueChanged.Invoke(value);
        }
    }

    protected override void Start()
    {
        Value = saveToPreferences ? Preferences.GetInt(preferenceKey, DefaultValue ? 1 : 0) == 1 : DefaultValue;
        RecordRestingPositions(() =>
        {
            textX = LabelRect?.anchoredPosition.X ?? 0f;
            iconY = MarkRect?.anchoredPosition.Y ?? 0f;
        });
    }

    public override void OnClick() => Value = !Value;

    public override void AnimateNormal()
    {
        if (MarkRect is { } mark)
        {
            MovePart(mark, 1, iconY, pressed: false, unscaledTime: false);
        }
        if (LabelRect is { } label)
        {
            MovePart(label, 0, textX, pressed: false, unscaledTime: false);
        }
    }

    // Hover and press move the label and set the mark's target without cancelling a mark tween first.
    public override void AnimateHover() => Animate(textX + textHoverAmount, iconY + iconHoverAmount, pressed: false);

    public override void AnimateDown() => Animate(textX - textDownAmount, iconY - iconDownAmount, pressed: true);

    private void Animate(float labelX, float markY, bool pressed)
    {
        if (MarkRect is { } mark)
        {
            Korvex.Engine.Tweening.Tween.MoveAnchoredAxis(mark, 1, markY, Length, properties.showEase, onComplete: pressed && LabelRect is null ? EndPress : null);
        }
        if (LabelRect is { } label)
        {
            MovePart(label, 0, labelX, pressed, unscaledTime: false);
        }
    }

    private RectTransform? LabelRect => text?.GetComponent<RectTransform>();

    private RectTransform? MarkRect => icon?.GetComponent<RectTransform>();
}
