using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>One page of a <see cref="PageView"/>: slides in from one side and out to another, in game time.</summary>
public sealed class Page : Component
{
    public TweenProperties properties = TweenProperties.Default;
    public string id = "";
    public UIEvent onShowFirstTimeAdditional = new();
    public UIEvent onShow = new();
    public bool showBackButton;
    public float childAnimationDelay = 0.1f;
    public float childAnimationGap = 0.05f;
    private bool isFirstTime = true;
    private State currentState = State.Uninitialised;
    private RectTransform rectTransform = null!;
    private List<TransitionableElement> transitionableElements = [];

    internal State CurrentState => currentState;

    protected override void Awake()
    {
        rectTransform = Showable.RectOf(this);
        transitionableElements = Showable.CollectTransitionables(entity);
        onShowFirstTimeAdditional.AddListener(AnimateChildrenIn);
    }

    public void SlideIn(Direction from)
    {
        if (currentState == State.Shown)
        {
            return;
        }
        currentState = State.Shown;
        Tween.Cancel(rectTransform);
        var offset = Offsets.For(from, rectTransform);
        if (isFirstTime)
        {
            isFirstTime = false;
            onShowFirstTimeAdditional.Invoke();
        }
        onShow.Invoke();
        rectTransform.anchoredPosition = offset;
        Tween.MoveAnchored(rectTransform, Vector2.Zero, properties.Length, properties.showEase);
        transform.SetAsLastSibling();
    }

    public void SlideOut(Direction to)
    {
        if (currentState == State.Hidden)
        {
            return;
        }
        currentState = State.Hidden;
        Tween.Cancel(rectTransform);
        var offset = Offsets.For(to, rectTransform);
        rectTransform.anchoredPosition = Vector2.Zero;
        Tween.MoveAnchored(rectTransform, offset, properties.Length, properties.hideEase);
    }

    public void Vanish(Direction to) => rectTransform.anchoredPosition = Offsets.For(to, rectTransform);

    public void AnimateChildrenIn() => Showable.Stagger(transitionableElements, childAnimationDelay, childAnimationGap, vanishFirst: true);
}
