using System.Collections;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A container that grows from nothing in place and shrinks back; a single-show popup closes the others.</summary>
public class Popup : Showable
{
    public TweenProperties properties = TweenProperties.Default;
    public State defaultState = State.Hidden;
    public State currentState = State.Uninitialised;
    public float startDelay;
    public float childAnimationDelay = 0.1f;
    public float childAnimationGap = 0.05f;
    public bool isSingleShowPopup = true;
    public UIEvent onShowFirstTimeAdditional = new();
    public UIEvent onShow = new();
    private Canvas? canvas;
    private bool isFirstTime = true;
    private RectTransform rectTransform = null!;
    private List<TransitionableElement> transitionableElements = [];

    internal Canvas? Canvas => canvas;

    protected override void Awake()
    {
        transitionableElements = GetTransitionableElements();
        onShowFirstTimeAdditional.AddListener(AnimateChildrenIn);
        canvas = GetComponent<Canvas>();
        rectTransform = RectOf(this);
    }

    protected override void Start() => StartRoutine(Startup());

    private IEnumerator Startup()
    {
        Vanish();
        yield return WaitForEndOfFrame.Instance;
        if (defaultState == State.Shown)
        {
            Show(startDelay);
        }
    }

    public override void Show(float delay) => Show(delay, null);

    public override void Show(Showable ignoreSingleCloseAdditional) => Show(0f, ignoreSingleCloseAdditional);

    private void Show(float delay, Showable? ignoreSingleCloseAdditional)
    {
        if (currentState == State.Shown || !entity.activeInHierarchy)
        {
            return;
        }
        SetCanvas(canvas, true);
        currentState = State.Shown;
        Tween.Cancel(rectTransform);
        if (isFirstTime)
        {
            isFirstTime = false;
            onShowFirstTimeAdditional.Invoke();
        }
        onShow.Invoke();
        if (isSingleShowPopup)
        {
            LucentUIManager.Instance?.CloseAllSingleShowPopups(ignoreSingleCloseAdditional is null ? [this] : [this, ignoreSingleCloseAdditional]);
        }
        transform.localScale = Vector3.Zero;
        Tween.Scale(transform, Vector3.One, properties.Length, properties.showEase, delay, unscaledTime: true);
    }

    public override void Hide(float delay)
    {
        if (currentState == State.Hidden)
        {
            return;
        }
        currentState = State.Hidden;
        Tween.Cancel(rectTransform);
        transform.localScale = Vector3.One;
        Tween.Scale(transform, Vector3.Zero, properties.Length, properties.hideEase, delay, unscaledTime: true,
            onComplete: () => SetCanvas(canvas, false));
    }

    public override void Toggle()
    {
        if (currentState == State.Shown)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Gone at once: hidden, scale 0, canvas off.</summary>
    public void Vanish()
    {
        currentState = State.Hidden;
        Tween.Cancel(rectTransform);
        transform.localScale = Vector3.Zero;
        SetCanvas(canvas, false);
    }

    public void AnimateChildrenIn() => Stagger(transitionableElements, childAnimationDelay, childAnimationGap, vanishFirst: false);
}
