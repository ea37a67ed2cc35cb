using Korvex.Engine.Core;

namespace Korvex.Engine.Tweening;

/// <summary>
/// One running tween. The start value is taken when the tween begins, after its delay, so a tween
/// continues from wherever its target is at that moment.
/// </summary>
public sealed class Tweener
{
    private readonly Action begin;
    private readonly Action<float> apply;

    internal Tweener(object owner, float duration, Ease ease, float delay, bool unscaledTime, Action? onComplete, Action begin, Action<float> apply)
    {
        this.owner = owner;
        this.duration = MathF.Max(0f, duration);
        this.ease = ease;
        this.delay = MathF.Max(0f, delay);
        this.unscaledTime = unscaledTime;
        this.onComplete = onComplete;
        this.begin = begin;
        this.apply = apply;
        createdFrame = Time.frameCount;
    }

    /// <summary>What the tween is keyed by for cancelling: the entity for components and transforms, else the object itself.</summary>
    public object owner { get; }

    public float duration { get; }

    public Ease ease { get; }

    public float delay { get; }

    /// <summary>Runs in real time, ignoring the game's time scale.</summary>
    public bool unscaledTime { get; }

    public Action? onComplete { get; }

    public bool isRunning { get; private set; } = true;

    public bool hasStarted { get; private set; }

    internal int createdFrame { get; }

    private float elapsed;

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Cancel() => isRunning = false;

    /// <summary>Advances by <paramref name="dt"/> seconds; true when the tween has just finished.</summary>
    internal bool Advance(float dt)
    {
        if (!isRunning)
        {
            return false;
        }
        elapsed += dt;
        if (elapsed < delay)
        {
            return false;
        }
        if (!hasStarted)
        {
            hasStarted = true;
            begin();
        }
        var t = duration <= 0f ? 1f : Mathf.Clamp01((elapsed - delay) / duration);
        apply(t >= 1f ? 1f : Easing.Evaluate(ease, t));
        if (t >= 1f)
        {
            isRunning = false;
            return true;
        }
        return false;
    }
}
