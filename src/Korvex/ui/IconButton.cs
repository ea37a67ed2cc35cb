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

    public override void AnimateNormal() => MoveIcon(iconY, pressed: false);

    public override void AnimateHover() => MoveIcon(iconY + iconHoverAmount, pressed: false);

    public override void AnimateDown() => MoveIcon(iconY - iconDownAmount, pressed: true);

    private void MoveIcon(float y, bool pressed)
    {
        if (icon is not null)
        {
            MovePart(icon.rectTransform, 1, y, pressed, unscaledTime: true);
        }
    }
}
