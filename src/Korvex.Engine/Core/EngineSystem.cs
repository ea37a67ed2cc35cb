namespace Korvex.Engine.Core;

/// <summary>
/// An engine service that takes part in the frame (input, UI events, physics, tweens, audio, drawing).
/// Systems run in ascending <see cref="order"/> within each slot.
/// </summary>
public abstract class EngineSystem
{
    public EngineRuntime runtime { get; internal set; } = null!;

    public virtual int order => 0;

    /// <summary>First slot of the frame: devices and interface events.</summary>
    public virtual void BeginFrame() { }

    /// <summary>Inside each fixed step, after every FixedUpdate (the physics step and its callbacks).</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After Update and frame routines, before LateUpdate (tweens).</summary>
    public virtual void AfterUpdate() { }

    /// <summary>The drawing slot, after LateUpdate.</summary>
    public virtual void Draw() { }

    /// <summary>After end-of-frame routines and deferred destruction.</summary>
    public virtual void EndFrame() { }

    /// <summary>An entity was destroyed; systems drop what they hold for it.</summary>
    public virtual void OnEntityDestroyed(Entity entity) { }

    public virtual void Shutdown() { }
}
