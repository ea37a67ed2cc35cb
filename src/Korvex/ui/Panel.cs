using System.Numerics;
using Korvex.Engine.Tweening;

namespace Brenmoor.LucentUI;

/// <summary>A container that slides in from one edge of the screen and back out to it.</summary>
public class Panel : Showable
{
    public Direction panelSide = Direction.Left;

    public override void Show(Showable ignoreSingleCloseAdditional)
        => throw new NotImplementedException("Panel doesn't implement ignore single close additional");

    public void SlideIn(float delay) => Show(delay);

    public void SlideOut(float delay) => Hide(delay);

    protected override void PopIn(float delay)
    {
        rectTransform.anchoredPosition = Offsets.For(panelSide, rectTransform);
        Tween.MoveAnchored(rectTransform, Vector2.Zero, properties.Length, properties.showEase, delay, unscaledTime: true);
    }

    protected override void PopOut(float delay)
    {
        var offset = Offsets.For(panelSide, rectTransform);
        rectTransform.anchoredPosition = Vector2.Zero;
        Tween.MoveAnchored(rectTransform, offset, properties.Length, properties.hideEase, delay, unscaledTime: true,
            onComplete: OnPoppedOut);
    }

    /// <summary>Off-screen at once, canvas off; the state is left as it is.</summary>
    public override void Vanish()
    {
        rectTransform.anchoredPosition = Offsets.For(panelSide, rectTransform);
        SetCanvas(false);
    }
}
