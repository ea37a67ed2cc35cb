using System.Collections;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// An animated container on its own canvas that hides itself at load and may show itself after a delay;
/// shown and hidden only through these operations.
/// </summary>
public abstract class Showable : VisibilityContainer
{
    public State defaultState = State.Hidden;
    public float startDelay;
    private Canvas? canvas;

    internal Canvas? Canvas => canvas;

    protected override void Awake()
    {
        base.Awake();
        canvas = GetComponent<Canvas>();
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

    public virtual void Show() => Show(0f);

    public virtual void Show(float delay) => ShowContainer(delay);

    public abstract void Show(Showable ignoreSingleCloseAdditional);

    public virtual void Hide() => Hide(0f);

    public virtual void Hide(float delay) => HideContainer(delay);

    public virtual void Toggle()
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

    /// <summary>Gone at once, with no animation and the canvas off.</summary>
    public abstract void Vanish();

    /// <summary>The active <see cref="TransitionableElement"/>s below this entity, in hierarchy order.</summary>
    public List<TransitionableElement> GetTransitionableElements() => CollectTransitionables(entity);

    // Shows of a container whose entity is switched off are dropped, so a hidden branch never half-appears.
    private protected override bool CanShow => entity.activeInHierarchy;

    private protected override void OnShowAccepted() => SetCanvas(true);

    /// <summary>The completion of a hide: the canvas stops drawing. A show before then cancels it.</summary>
    private protected void OnPoppedOut() => SetCanvas(false);

    private protected void SetCanvas(bool on)
    {
        if (canvas is not null)
        {
            canvas.enabled = on;
        }
    }
}
