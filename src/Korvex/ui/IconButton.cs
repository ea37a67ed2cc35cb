using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A button that is only an icon: the icon lifts under the pointer and sinks when pressed.</summary>
public class IconButton : Button
{
    public Text? icon;
    public float iconHoverAmount = 4f;
    public float iconDownAmount = 2f;
    private float iconY;

    protected override void Start() => RecordRestingPositions(() => iconY = icon?.rectTransform.anchoredPosition.Y ?? 0f);

    public void SetContent(string iconGlyph)
    {
        if (icon is not null)
        {
            icon.text = iconGlyph;
        }
    }

    public override void AnimateNormal() => LiftIcon(icon, iconY, 0f, pressed: false, unscaledTime: true);

    public override void AnimateHover() => LiftIcon(icon, iconY, iconHoverAmount, pressed: false, unscaledTime: true);

    public override void AnimateDown() => LiftIcon(icon, iconY, -iconDownAmount, pressed: true, unscaledTime: true);
}
