using System.Collections;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A container that slides in from one edge of the screen and back out to it.</summary>
public class Panel : Showable
{
    public TweenProperties properties = TweenProperties.Default;
    public Direction panelSide = Direction.Left;
    public State defaultState = State.Hidden;
    private State currentState = State.Uninitialised;
    public float startDelay;
    public float childAnimationDelay = 0.1f;
    public float childAnimationGap = 0.05f;
    public UIEvent onShowFirstTimeAdditional = new();
    public UIEvent onShow = new();
    private Canvas? canvas;
    private bool isFirstTime = true;
    private RectTransform rectTransform = null!;
    private List<TransitionableElement> transitionableElements = [];

    internal State CurrentState => currentState;

    internal Canvas? Canvas => canvas;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        rectTransform = RectOf(this);
        transitionableElements = GetTransitionableElements();
        onShowFirstTimeAdditional.AddListener(AnimateChildrenIn);
    }

    protected override void Start() => StartRoutine(Startup());

    private IEnumerator Startup()
    {
        Vanish();
        yield return WaitForEndOfFrame.Instance;
        if (defaultState == State.Shown)
        {
            SlideIn(startDelay);
        }
    }

    public override void Show(float delay)
    {
        if (currentState == State.Shown || !entity.activeInHierarchy)
        {
            return;
        }
        SetCanvas(canvas, true);
        currentState = State.Shown;
        Tween.Cancel(rectTransform);
        var offset = Offsets.For(panelSide, rectTransform);
        if (isFirstTime)
        {
            isFirstTime = false;
            onShowFirstTimeAdditional.Invoke();
        }
        onShow.Invoke();
        rectTransform.anchoredPosition = offset;
        Tween.MoveAnchored(rectTransform, Vector2.Zero, properties.Length, properties.showEase, delay, unscaledTime: true);
    }

    public override void Show(Showable ignoreSingleCloseAdditional)
        => throw new NotImplementedException("Panel doesn't implement ignore single close additional");

    public override void Hide(float delay)
    {
        if (currentState == State.Hidden)
        {
            return;
        }
        currentState = State.Hidden;
        Tween.Cancel(rectTransform);
        var offset = Offsets.For(panelSide, rectTransform);
        rectTransform.anchoredPosition = Vector2.Zero;
        Tween.MoveAnchored(rectTransform, offset, properties.Length, properties.hideEase, delay, unscaledTime: true,
            onComplete: () => SetCanvas(canvas, false));
    }

    public override void Toggle()
    {
        if (currentState == State.Shown)
        {
            Hide(0f);
        }
        else
        {
            Show(0f);
        }
    }

    public void SlideIn(float delay) => Show(delay);

    public void SlideOut(float delay) => Hide(delay);

    /// <summary>Off-screen at once, canvas off; the state is left as it is.</summary>
    public void Vanish()
    {
        rectTransform.anchoredPosition = Offsets.For(panelSide, rectTransform);
        SetCanvas(canvas, false);
    }

    public void AnimateChildrenIn() => Stagger(transitionableElements, childAnimationDelay, childAnimationGap, vanishFirst: false);
}
