using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// The show/hide state machine every animated container shares: a show while shown and a hide while hidden
/// are ignored, the first show fires <see cref="onShowFirstTimeAdditional"/> before <see cref="onShow"/>, and
/// each transition cancels the running tween and starts the new one from its fixed start (<see cref="PopIn"/>,
/// <see cref="PopOut"/>), so a container never resumes from wherever the last animation left it.
/// </summary>
public abstract class VisibilityContainer : Component
{
    public TweenProperties properties = TweenProperties.Default;
    public float childAnimationDelay = 0.1f;
    public float childAnimationGap = 0.05f;
    public UIEvent onShowFirstTimeAdditional = new();
    public UIEvent onShow = new();
    private bool isFirstTime = true;
    private protected RectTransform rectTransform = null!;
    private List<TransitionableElement> transitionableElements = [];

    /// <summary>Whether the container is shown; <see cref="State.Uninitialised"/> until its first show or hide.</summary>
    public State currentState { get; private set; } = State.Uninitialised;

    protected override void Awake()
    {
        rectTransform = RectOf(this);
        transitionableElements = CollectTransitionables(entity);
        onShowFirstTimeAdditional.AddListener(AnimateChildrenIn);
    }

    /// <summary>Collects the elements that animate in again, after content was added below the container.</summary>
    public void RefreshTransitionableElements() => transitionableElements = CollectTransitionables(entity);

    /// <summary>Whether a show request is honoured at all (checked before anything changes).</summary>
    private protected virtual bool CanShow => true;

    /// <summary>Runs once a show is accepted, before the state changes and the events fire.</summary>
    private protected virtual void OnShowAccepted()
    {
    }

    /// <summary>Starts the show animation from its fixed start position.</summary>
    protected abstract void PopIn(float delay);

    /// <summary>Starts the hide animation from the resting place.</summary>
    protected abstract void PopOut(float delay);

    private protected void ShowContainer(float delay)
    {
        if (currentState == State.Shown || !CanShow)
        {
            return;
        }
        OnShowAccepted();
        currentState = State.Shown;
        Tween.Cancel(rectTransform);
        if (isFirstTime)
        {
            isFirstTime = false;
            onShowFirstTimeAdditional.Invoke();
        }
        onShow.Invoke();
        PopIn(delay);
    }

    private protected void HideContainer(float delay)
    {
        if (currentState == State.Hidden)
        {
            return;
        }
        currentState = State.Hidden;
        Tween.Cancel(rectTransform);
        PopOut(delay);
    }

    /// <summary>Marks the container hidden and stops its animation without playing one.</summary>
    private protected void ForceHidden()
    {
        currentState = State.Hidden;
        Tween.Cancel(rectTransform);
    }

    /// <summary>Replays the staggered grow-in of the decorative children (each one's delay grows by the gap).</summary>
    public virtual void AnimateChildrenIn() => Stagger(vanishFirst: false);

    private protected void Stagger(bool vanishFirst)
    {
        for (var i = 0; i < transitionableElements.Count; i++)
        {
            if (vanishFirst)
            {
                transitionableElements[i].Vanish();
            }
            transitionableElements[i].AnimateIn(childAnimationDelay + childAnimationGap * i);
        }
    }

    internal static List<TransitionableElement> CollectTransitionables(Entity root)
    {
        var list = new List<TransitionableElement>();
        foreach (var child in root.transform.Children)
        {
            list.AddRange(child.entity.GetComponentsInChildren<TransitionableElement>(includeInactive: false));
        }
        return list;
    }

    internal static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>() ?? c.entity.AddComponent<RectTransform>();
}
