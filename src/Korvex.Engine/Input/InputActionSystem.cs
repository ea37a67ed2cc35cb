using Korvex.Engine.Core;

namespace Korvex.Engine.Input;

/// <summary>Runs the enabled actions right after the devices have taken the frame's input.</summary>
public sealed class InputActionSystem : EngineSystem
{
    private readonly List<InputAction> active = [];

    public override int order => -90;

    internal InputDevices devices => runtime.GetSystem<InputDevices>();

    /// <summary>Actions enabled right now, in the order they were enabled.</summary>
    public IReadOnlyList<InputAction> enabledActions => active;

    internal void Add(InputAction a)
    {
        if (!active.Contains(a))
        {
            active.Add(a);
        }
    }

    internal void Remove(InputAction a) => active.Remove(a);

    public override void BeginFrame()
    {
        var d = devices;
        foreach (var a in active.ToArray())
        {
            // A handler earlier in the frame may have disabled it.
            if (a.enabled)
            {
                a.Update(d);
            }
        }
    }

    public override void Shutdown() => active.Clear();
}
