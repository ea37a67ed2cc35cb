namespace Korvex.Engine.Input;

/// <summary>Bindings made of several parts.</summary>
public enum CompositeKind
{
    /// <summary>Parts "negative" and "positive": −1, 0 or +1 (0 when both or neither are held).</summary>
    Axis1D,

    /// <summary>Parts "up", "down", "left", "right": a vector, normalised so diagonals are not faster.</summary>
    Vector2D,

    /// <summary>Parts "modifier" and "button": the button's value, only while the modifier is held.</summary>
    OneModifier,
}
