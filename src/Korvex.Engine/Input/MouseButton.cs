/*
 * Values index the three-element button arrays of InputDevices, so they must stay within 0 to 2.
 */
namespace Korvex.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
