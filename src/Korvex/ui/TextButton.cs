using System.Numerics;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A button with an icon and a label: the icon nudges sideways and the label breathes with the pointer.</summary>
public class TextButton : Button
{
    public Text? icon;
    public Text? text;
    public float iconHoverAmount = 5f;
    public float iconDownAmount = 2f;
    public float textHoverAmount = 1.05f;
    public float textDownAmount = 0.94f;
    private float iconX;

    /// <summary>When set, the icon and the label are kept centred together as one group whenever the content changes.</summary>
    public bool centreContent;

    /// <summary>Space between the icon and the label, with <see cref="centreContent"/>.</summary>
    public float iconGap = 10f;

    protected override void Start()
    {
        if (centreContent)
        {
            CentreContent();
        }
        RecordRestingPositions(() => iconX = IconRect?.anchoredPosition.X ?? 0f);
    }

    public void SetContent(string label, string? iconGlyph)
    {
        if (text is not null)
        {
            text.text = label;
        }
        if (icon is not null)
        {
            icon.text = iconGlyph ?? "";
            icon.entity.SetActive(!string.IsNullOrEmpty(iconGlyph));
        }
        if (centreContent)
        {
            CentreContent();
            iconX = IconRect?.anchoredPosition.X ?? 0f;
        }
    }

    public override void AnimateNormal()
    {
        MoveIcon(iconX, pressed: false);
        ScaleText(1f, pressed: false);
    }

    public override void AnimateHover()
    {
        MoveIcon(iconX + iconHoverAmount, pressed: false);
        ScaleText(textHoverAmount, pressed: false);
    }

    public override void AnimateDown()
    {
        MoveIcon(iconX - iconDownAmount, pressed: text is null);
        ScaleText(textDownAmount, pressed: true);
    }

    private RectTransform? IconRect => icon?.rectTransform;

    private void MoveIcon(float x, bool pressed)
    {
        if (IconRect is { } rt)
        {
            MovePart(rt, 0, x, pressed, unscaledTime: true);
        }
    }

    private void ScaleText(float s, bool pressed)
    {
        if (text is not null)
        {
            ScalePart(text.transform, s, pressed, unscaledTime: true);
        }
    }

    // Both parts are anchored at the button's centre; the group's width comes from the label as measured now.
    private void CentreContent()
    {
        if (text is null)
        {
            return;
        }
        var hasIcon = icon is not null && icon.entity.activeSelf && icon.text.Length > 0;
        var iconWidth = hasIcon ? icon!.rectTransform.sizeDelta.X : 0f;
        var gap = hasIcon ? iconGap : 0f;
        var maxText = MathF.Max(0f, (GetComponent<RectTransform>()?.size.X ?? 0f) - iconWidth - gap - 24f);
        var textWidth = MathF.Min(text.preferredWidth + 2f, maxText);
        var total = iconWidth + gap + textWidth;
        var tr = text.rectTransform;
        tr.sizeDelta = tr.sizeDelta with { X = textWidth };
        tr.anchoredPosition = tr.anchoredPosition with { X = -total / 2f + iconWidth + gap + textWidth / 2f };
        if (hasIcon)
        {
            var ir = icon!.rectTransform;
            ir.anchoredPosition = ir.anchoredPosition with { X = -total / 2f + iconWidth / 2f };
        }
    }
}
