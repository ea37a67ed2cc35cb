using System.Collections;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;

namespace Brenmoor.LucentUI;

/// <summary>A decorative child that stays invisible until its container first shows it, then grows in.</summary>
public sealed class TransitionableElement : Component
{
    public TweenProperties properties = TweenProperties.Default;

    protected override void Start() => StartRoutine(VanishNextFrame());

    private IEnumerator VanishNextFrame()
    {
        yield return null;
        Vanish();
    }

    /// <summary>Grows to full size after <paramref name="delay"/> seconds of real time, from whatever scale it has then.</summary>
    public void AnimateIn(float delay)
    {
        Tween.Cancel(entity);
        Tween.Scale(transform, Vector3.One, properties.Length, properties.showEase, delay, unscaledTime: true);
    }

    public void Vanish() => transform.localScale = Vector3.Zero;
}
