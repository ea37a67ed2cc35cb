/*
 * Checks the easing curves and the timing, pausing and cancelling of tweens. Most tests use a host
 * with a fixed frame time of 0.1 seconds, so a number of frames translates directly into elapsed
 * time. Tweens advance only as the host runs frames, except those of zero length.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Tweening;

namespace Korvex.Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void EveryCurveStartsAtZeroAndEndsAtOne()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Assert.True(float.IsFinite(Easing.Evaluate(e, 0.37f)), e.ToString());
        }
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 4);
        // OutBack overshoots its target before settling, so values above 1 are right for it.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }

    [Fact]
    public void ZeroLengthFinishesAtOnceWithItsCompletion()
    {
        using var host = new HeadlessHost();
        var e = new Entity("E");
        var done = 0;
        Tween.Scale(e.transform, new Vector3(2f), 0f, onComplete: () => done++);
        // No frame has run yet: the end value and the callback both come from within the Scale
        // call.
        Assert.Equal(new Vector3(2f), e.transform.localScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void DelayThenProgressStartingFromTheValueAtStart()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var e = new Entity("E");
        var done = false;
        Tween.MoveLocal(e.transform, new Vector3(10f, 0f, 0f), 1f, delay: 0.5f, onComplete: () => done = true);
        host.RunFrames(3);
        // Moved during the 0.5 second delay. The tween must start from this 5 and not from the 0
        // it had when created.
        e.transform.localPosition = new Vector3(5f, 0f, 0f);
        host.RunFrames(3);
        // Six frames make 0.6 seconds, of which 0.1 lies after the delay: 5 + (10 - 5) * 0.1 =
        // 5.5.
        Assert.Equal(5f + 5f * 0.1f, e.transform.localPosition.X, 3);
        host.RunFrames(9);
        Assert.True(done);
        Assert.Equal(10f, e.transform.localPosition.X, 4);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPaused()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var a = new Entity("A");
        var b = new Entity("B");
        Time.timeScale = 0f;
        Tween.Scale(a.transform, Vector3.Zero, 0.5f, unscaledTime: true);
        Tween.Scale(b.transform, Vector3.Zero, 0.5f);
        // 0.7 real seconds pass, enough for the 0.5 second tween on unscaled time, while scaled
        // time stands still.
        host.RunFrames(7);
        Assert.Equal(Vector3.Zero, a.transform.localScale);
        Assert.Equal(Vector3.One, b.transform.localScale);
    }

    [Fact]
    public void CancelByTargetSkipsCompletionAndResetStopsEverything()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var e = new Entity("E");
        var other = new Entity("Other");
        var completions = 0;
        var rt = e.AddComponent<Korvex.Engine.UI.RectTransform>();
        Tween.MoveAnchored(rt, new Vector2(100f, 0f), 1f, onComplete: () => completions++);
        Tween.Scale(e.transform, Vector3.Zero, 1f, onComplete: () => completions++);
        Tween.Scale(other.transform, Vector3.Zero, 1f, onComplete: () => completions++);
        host.RunFrames(3);
        Assert.True(Tween.IsTweening(rt));
        // Cancelling by one component covers the whole entity, so the Scale tween on its transform
        // ends too, while the other entity's keeps running.
        Tween.Cancel(rt);
        Assert.False(Tween.IsTweening(e));
        Assert.True(Tween.IsTweening(other.transform));
        Tween.Reset();
        host.RunFrames(20);
        Assert.Equal(0, completions);
        // Reset leaves the value where the tween had brought it, without jumping to the end or
        // calling the completion.
        Assert.True(other.transform.localScale.X is > 0f and < 1f);
    }
}
