namespace Korvex.Engine.Input;

/// <summary>How an action turns its controls into events.</summary>
public enum InputActionType
{
    /// <summary>Reports 1 while pressed, 0 otherwise; performed when pressed.</summary>
    Button,

    /// <summary>Reports its control's value; performed whenever that value changes while actuated.</summary>
    Value,

    /// <summary>Performed on every change, including the return to zero; never started or canceled.</summary>
    PassThrough,
}
