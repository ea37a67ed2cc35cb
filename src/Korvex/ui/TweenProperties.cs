using Korvex.Engine.Tweening;

namespace Brenmoor.LucentUI;

/// <summary>Length and easing of show and hide animations, shared by many containers and elements.</summary>
public sealed class TweenProperties
{
    public Ease showEase = Ease.OutQuint;
    public Ease hideEase = Ease.InCubic;

    /// <summary>Seconds of every show or hide tween that uses this record.</summary>
    public float duration = 0.35f;

    /// <summary>The interface's standard motion: quick, decelerating softly into place.</summary>
    public static TweenProperties Default => new();

    /// <summary>The length a tween of this record runs for: <see cref="duration"/>, or 0 with animations off.</summary>
    internal float Length => LucentUIManager.AnimationsEnabled ? duration : 0f;
}
