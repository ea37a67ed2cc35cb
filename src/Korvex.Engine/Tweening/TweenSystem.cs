using Korvex.Engine.Core;

namespace Korvex.Engine.Tweening;

/// <summary>Advances every tween once per frame, after Update and the frame routines.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tweener> tweens = [];

    public override int order => 0;

    public int count => tweens.Count(t => t.isRunning);

    internal void Add(Tweener t)
    {
        // A tween with nothing to wait for finishes where it was asked for, so an animations-off
        // interface reaches its end state (and runs its completion actions) in the same frame.
        if (t.duration <= 0f && t.delay <= 0f)
        {
            if (t.Advance(0f))
            {
                t.onComplete?.Invoke();
            }
            return;
        }
        tweens.Add(t);
    }

    public override void AfterUpdate()
    {
        if (tweens.Count == 0)
        {
            return;
        }
        foreach (var t in tweens.ToArray())
        {
            if (!t.isRunning)
            {
                continue;
            }
            if (t.owner is Entity { IsAlive: false })
            {
                t.Cancel();
                continue;
            }
            // A tween asked for this frame starts counting next frame, so its first step is not a jump.
            var dt = t.createdFrame == Time.frameCount ? 0f : t.unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            if (t.Advance(dt))
            {
                runtime.Guard(() => t.onComplete?.Invoke(), "tween completion");
            }
        }
        tweens.RemoveAll(static t => !t.isRunning);
    }

    public void Cancel(object owner)
    {
        foreach (var t in tweens)
        {
            if (Equals(t.owner, owner))
            {
                t.Cancel();
            }
        }
    }

    public bool IsTweening(object owner) => tweens.Any(t => t.isRunning && Equals(t.owner, owner));

    /// <summary>Cancels every tween; completion actions do not run.</summary>
    public void CancelAll()
    {
        foreach (var t in tweens)
        {
            t.Cancel();
        }
        tweens.Clear();
    }

    public override void OnEntityDestroyed(Entity entity) => Cancel(entity);
}
