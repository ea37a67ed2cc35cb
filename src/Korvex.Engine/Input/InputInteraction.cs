namespace Korvex.Engine.Input;

/// <summary>
/// When an action is performed. Written on actions and bindings as "press(behavior=N)" with
/// N = 0 press only, 1 release only, 2 press and release, or by the member name.
/// </summary>
public enum InputInteraction
{
    /// <summary>The action kind's own rule.</summary>
    Default,

    /// <summary>Performed once when the control is pressed.</summary>
    PressOnly,

    /// <summary>Started on press, performed once when the control is released.</summary>
    ReleaseOnly,

    /// <summary>Performed on press with the pressed value, and again on release with the released value.</summary>
    PressAndRelease,
}
