using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Input;

/// <summary>
/// A named action of a map, bound to device controls. While enabled it reads its bindings at the
/// start of every frame and raises <see cref="started"/>, <see cref="performed"/> and
/// <see cref="canceled"/> as its kind and interaction say. Of several actuated bindings the
/// strongest drives the action (the first in order on a tie), so two keys for one action never fight.
/// </summary>
public sealed class InputAction
{
    /// <summary>Actuation at which a button or a press interaction counts as pressed.</summary>
    public const float PressPoint = 0.5f;

    private readonly List<InputBinding> bindingList = [];
    private InputActionSystem? system;
    private bool pressed;
    private bool waitForRelease;
    private int performedFrame = -1;
    private Vector2 current;
    private bool currentIs2D;

    internal InputAction(InputActionMap map, string name, InputActionType type, string expectedControlType, string interactions)
    {
        actionMap = map;
        this.name = name;
        this.type = type;
        this.expectedControlType = expectedControlType;
        this.interactions = interactions;
        interaction = InputInteractions.Parse(interactions);
        currentIs2D = string.Equals(expectedControlType, "Vector2", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>What a handler receives: the action, the phase of this event and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        private readonly Vector2 value;
        private readonly bool is2D;

        internal CallbackContext(InputAction action, InputActionPhase phase, Vector2 value, bool is2D, double time)
        {
            this.action = action;
            this.phase = phase;
            this.value = value;
            this.is2D = is2D;
            this.time = time;
        }

        public InputAction action { get; }

        public InputActionPhase phase { get; }

        /// <summary>Unscaled seconds since the start of the run.</summary>
        public double time { get; }

        public bool started => phase == InputActionPhase.Started;

        public bool performed => phase == InputActionPhase.Performed;

        public bool canceled => phase == InputActionPhase.Canceled;

        /// <summary>The value as a float (a vector reads as its length), a <see cref="Vector2"/>, a bool or a double.</summary>
        public T ReadValue<T>() where T : struct => Convert<T>(value, is2D);

        public bool ReadValueAsButton() => Actuation(value, is2D) >= PressPoint;
    }

    public string name { get; }

    public InputActionType type { get; }

    /// <summary>"Button", "Axis", "Vector2", "Digital" or "Any": the kind of control the action expects.</summary>
    public string expectedControlType { get; }

    public string interactions { get; }

    public InputInteraction interaction { get; }

    public InputActionMap actionMap { get; }

    /// <summary>Every binding in order, composite entries followed by their parts.</summary>
    public IReadOnlyList<InputBinding> bindings => bindingList;

    public bool enabled => phase != InputActionPhase.Disabled;

    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>True in the frame the action was performed.</summary>
    public bool triggered => performedFrame == Time.frameCount;

    public event Action<CallbackContext>? started;

    public event Action<CallbackContext>? performed;

    public event Action<CallbackContext>? canceled;

    public T ReadValue<T>() where T : struct => Convert<T>(current, currentIs2D);

    public bool IsPressed() => Actuation(current, currentIs2D) >= PressPoint;

    /// <summary>Binds a control path; <paramref name="groups"/> are the binding groups (';'-separated).</summary>
    public InputBinding AddBinding(string path, string groups = "", string interactions = "")
    {
        var b = new InputBinding(this, path, "", groups, interactions, null, null);
        AddBindingEntry(b);
        return b;
    }

    /// <summary>Adds a composite; give its parts with <see cref="CompositeBindingSyntax.With"/>.</summary>
    public CompositeBindingSyntax AddCompositeBinding(CompositeKind kind, string name, string groups = "", string interactions = "")
    {
        var b = new InputBinding(this, null, name, groups, interactions, kind, null);
        AddBindingEntry(b);
        return new CompositeBindingSyntax(b);
    }

    internal void AddBindingEntry(InputBinding b) => bindingList.Add(b);

    public void Enable()
    {
        if (enabled)
        {
            return;
        }
        system = EngineRuntime.Current.GetSystem<InputActionSystem>();
        phase = InputActionPhase.Waiting;
        pressed = false;
        var (now, is2D) = Compute(system.devices, false);
        // A button already held when the action comes on needs a fresh press: the key that started a
        // level must not also jump. Values are picked up as they stand.
        waitForRelease = type == InputActionType.Button && Actuation(now, is2D) >= PressPoint;
        current = waitForRelease ? now : Vector2.Zero;
        currentIs2D = is2D;
        system.Add(this);
    }

    /// <summary>Stops the action; one in progress is canceled first.</summary>
    public void Disable()
    {
        if (!enabled)
        {
            return;
        }
        var wasActive = phase is InputActionPhase.Started or InputActionPhase.Performed;
        current = Vector2.Zero;
        pressed = false;
        if (wasActive)
        {
            Fire(InputActionPhase.Canceled, canceled, InputActionPhase.Waiting);
        }
        phase = InputActionPhase.Disabled;
        system?.Remove(this);
        system = null;
    }

    /// <summary>Reads the bindings and raises this frame's events (called by the input-action system).</summary>
    internal void Update(InputDevices d)
    {
        var (peak, peakIs2D) = Compute(d, true);
        var (now, is2D) = Compute(d, false);
        // A press and release inside one frame is played as both, in order.
        if (peak != now)
        {
            Step(peak, peakIs2D);
        }
        if (enabled)
        {
            Step(now, is2D);
        }
    }

    private (Vector2 value, bool is2D) Compute(InputDevices d, bool peak)
    {
        var mask = actionMap.asset?.bindingMask;
        var best = Vector2.Zero;
        var bestIs2D = currentIs2D;
        var bestActuation = 0f;
        foreach (var b in bindingList)
        {
            if (b.isPartOfComposite)
            {
                continue;
            }
            var v = b.Evaluate(d, peak, mask);
            var is2D = b.control?.is2D ?? b.compositeKind == CompositeKind.Vector2D;
            var a = Actuation(v, is2D);
            if (a > bestActuation)
            {
                best = v;
                bestIs2D = is2D;
                bestActuation = a;
            }
        }
        return (best, bestIs2D);
    }

    private InputInteraction EffectiveInteraction()
    {
        if (interaction != InputInteraction.Default)
        {
            return interaction;
        }
        foreach (var b in bindingList)
        {
            if (b.interaction != InputInteraction.Default)
            {
                return b.interaction;
            }
        }
        return InputInteraction.Default;
    }

    private void Step(Vector2 v, bool is2D)
    {
        var changed = v != current;
        current = v;
        currentIs2D = is2D;
        var a = Actuation(v, is2D);
        var mode = EffectiveInteraction();
        if (waitForRelease)
        {
            waitForRelease = a >= PressPoint;
            return;
        }
        if (type == InputActionType.PassThrough)
        {
            if (changed)
            {
                Perform(InputActionPhase.Performed);
            }
            return;
        }
        if (mode == InputInteraction.Default && type == InputActionType.Value)
        {
            if (!changed)
            {
                return;
            }
            if (a > 0f)
            {
                if (phase == InputActionPhase.Waiting)
                {
                    Fire(InputActionPhase.Started, started, InputActionPhase.Started);
                }
                Perform(InputActionPhase.Performed);
            }
            else if (phase is InputActionPhase.Started or InputActionPhase.Performed)
            {
                Fire(InputActionPhase.Canceled, canceled, InputActionPhase.Waiting);
            }
            return;
        }
        var isDown = a >= PressPoint;
        if (isDown && !pressed)
        {
            pressed = true;
            Fire(InputActionPhase.Started, started, InputActionPhase.Started);
            if (mode != InputInteraction.ReleaseOnly && enabled)
            {
                Perform(InputActionPhase.Performed);
            }
        }
        else if (!isDown && pressed)
        {
            pressed = false;
            if (mode is InputInteraction.ReleaseOnly or InputInteraction.PressAndRelease)
            {
                Perform(InputActionPhase.Waiting);
            }
            else
            {
                Fire(InputActionPhase.Canceled, canceled, InputActionPhase.Waiting);
            }
        }
        else if (isDown && changed && mode == InputInteraction.PressAndRelease)
        {
            // Still held but now another value (an axis going straight from -1 to +1): report it, or the
            // holder would keep the old direction.
            Perform(InputActionPhase.Performed);
        }
    }

    private void Perform(InputActionPhase after)
    {
        performedFrame = Time.frameCount;
        Fire(InputActionPhase.Performed, performed, after);
    }

    /// <summary>Raises one event; the action reads as <paramref name="p"/> during it and as <paramref name="after"/> once done.</summary>
    private void Fire(InputActionPhase p, Action<CallbackContext>? handlers, InputActionPhase after)
    {
        if (!enabled)
        {
            return;
        }
        phase = p;
        Invoke(p, handlers);
        if (enabled)
        {
            phase = after;
        }
    }

    private void Invoke(InputActionPhase p, Action<CallbackContext>? handlers)
    {
        if (handlers is null)
        {
            return;
        }
        var ctx = new CallbackContext(this, p, current, currentIs2D, Time.unscaledTime);
        foreach (var h in handlers.GetInvocationList().Cast<Action<CallbackContext>>())
        {
            if (EngineRuntime.HasCurrent)
            {
                EngineRuntime.Current.Guard(() => h(ctx), $"input action {actionMap.name}/{name}");
            }
            else
            {
                h(ctx);
            }
        }
    }

    internal static float Actuation(Vector2 v, bool is2D) => is2D ? v.Length() : MathF.Abs(v.X);

    private static T Convert<T>(Vector2 v, bool is2D) where T : struct
    {
        if (typeof(T) == typeof(float))
        {
            return (T)(object)(is2D ? v.Length() : v.X);
        }
        if (typeof(T) == typeof(Vector2))
        {
            return (T)(object)v;
        }
        if (typeof(T) == typeof(bool))
        {
            return (T)(object)(Actuation(v, is2D) >= PressPoint);
        }
        if (typeof(T) == typeof(double))
        {
            return (T)(object)(double)(is2D ? v.Length() : v.X);
        }
        throw new InvalidOperationException($"an input value cannot be read as {typeof(T).Name} (use float, Vector2, bool or double)");
    }

    public override string ToString() => $"{actionMap.name}/{name}";
}
