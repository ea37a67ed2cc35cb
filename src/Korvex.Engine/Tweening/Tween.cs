using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tweening;

/// <summary>
/// Starts tweens on the running world. Tweens are keyed by their target's entity, so
/// <see cref="Cancel(object)"/> on a transform, a component or the entity stops them all.
/// A tween of length 0 and no delay applies its end value and runs its completion action at once.
/// </summary>
public static class Tween
{
    private static TweenSystem System => EngineRuntime.Current.GetSystem<TweenSystem>();

    /// <summary>Moves an entity to a world position.</summary>
    public static Tweener Move(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = Vector3.Zero;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete, () => from = target.position, k => target.position = Vector3.Lerp(from, to, k));
    }

    /// <summary>Moves an entity to a position relative to its parent.</summary>
    public static Tweener MoveLocal(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = Vector3.Zero;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete, () => from = target.localPosition, k => target.localPosition = Vector3.Lerp(from, to, k));
    }

    /// <summary>Moves a user-interface rectangle to an anchored position.</summary>
    public static Tweener MoveAnchored(RectTransform target, Vector2 to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = Vector2.Zero;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete, () => from = target.anchoredPosition, k => target.anchoredPosition = Vector2.Lerp(from, to, k));
    }

    /// <summary>Moves one axis of an anchored position (0 x, 1 y), leaving the other free for layout or other tweens.</summary>
    public static Tweener MoveAnchoredAxis(RectTransform target, int axis, float to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = 0f;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete,
            () => from = axis == 0 ? target.anchoredPosition.X : target.anchoredPosition.Y,
            k =>
            {
                var v = Mathf.LerpUnclamped(from, to, k);
                target.anchoredPosition = axis == 0 ? target.anchoredPosition with { X = v } : target.anchoredPosition with { Y = v };
            });
    }

    public static Tweener Scale(Transform target, Vector3 to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = Vector3.Zero;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete, () => from = target.localScale, k => target.localScale = Vector3.Lerp(from, to, k));
    }

    /// <summary>Tweens the colour of an image or a text, alpha included.</summary>
    public static Tweener Color(Graphic target, Core.Color to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = Core.Color.white;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete, () => from = target.color, k => target.color = LerpUnclamped(from, to, k));
    }

    public static Tweener Alpha(Graphic target, float to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = 0f;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete, () => from = target.color.a, k => target.color = target.color with { a = Mathf.LerpUnclamped(from, to, k) });
    }

    public static Tweener Alpha(CanvasGroup target, float to, float duration, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
    {
        var from = 0f;
        return Start(target.entity, duration, ease, delay, unscaledTime, onComplete, () => from = target.alpha, k => target.alpha = Mathf.Clamp01(Mathf.LerpUnclamped(from, to, k)));
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onUpdate"/>.</summary>
    public static Tweener Value(object owner, float from, float to, float duration, Action<float> onUpdate, Ease ease = Ease.Linear, float delay = 0f, bool unscaledTime = false, Action? onComplete = null)
        => Start(KeyOf(owner), duration, ease, delay, unscaledTime, onComplete, static () => { }, k => onUpdate(Mathf.LerpUnclamped(from, to, k)));

    /// <summary>Cancels every tween on the target's entity; their completion actions do not run.</summary>
    public static void Cancel(object target)
    {
        if (EngineRuntime.HasCurrent)
        {
            System.Cancel(KeyOf(target));
        }
    }

    public static bool IsTweening(object target) => EngineRuntime.HasCurrent && System.IsTweening(KeyOf(target));

    /// <summary>Cancels every tween of the world (a new scene's interface starts clean).</summary>
    public static void Reset()
    {
        if (EngineRuntime.HasCurrent)
        {
            System.CancelAll();
        }
    }

    private static object KeyOf(object target) => target switch
    {
        Component c => c.entity,
        Transform t => t.entity,
        _ => target,
    };

    private static Tweener Start(object owner, float duration, Ease ease, float delay, bool unscaledTime, Action? onComplete, Action begin, Action<float> apply)
    {
        var t = new Tweener(owner, duration, ease, delay, unscaledTime, onComplete, begin, apply);
        System.Add(t);
        return t;
    }

    private static Core.Color LerpUnclamped(Core.Color a, Core.Color b, float k)
        => new(a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);
}
