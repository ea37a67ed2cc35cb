using System.Numerics;
using Korvex.Engine.Tweening;

namespace Brenmoor.LucentUI;

/// <summary>One page of a <see cref="PageView"/>: slides in from one side and out to another, in game time.</summary>
public sealed class Page : VisibilityContainer
{
    public string id = "";
    public bool showBackButton;
    private Direction slideSide;

    public void SlideIn(Direction from)
    {
        slideSide = from;
        ShowContainer(0f);
    }

    public void SlideOut(Direction to)
    {
        slideSide = to;
        HideContainer(0f);
    }

    protected override void PopIn(float delay)
    {
        rectTransform.anchoredPosition = Offsets.For(slideSide, rectTransform);
        Tween.MoveAnchored(rectTransform, Vector2.Zero, properties.Length, properties.showEase, delay);
        transform.SetAsLastSibling();
    }

    protected override void PopOut(float delay)
    {
        var offset = Offsets.For(slideSide, rectTransform);
        rectTransform.anchoredPosition = Vector2.Zero;
        Tween.MoveAnchored(rectTransform, offset, properties.Length, properties.hideEase, delay);
    }

    public void Vanish(Direction to) => rectTransform.anchoredPosition = Offsets.For(to, rectTransform);

    // A page's children replay their grow-in from nothing, since pages are swapped in place rather than revealed.
    public override void AnimateChildrenIn() => Stagger(vanishFirst: true);
}
