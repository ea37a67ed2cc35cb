namespace Korvex.Engine.Input;

/// <summary>Where an action is in its cycle; also the phase a callback reports.</summary>
public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
