using System.Numerics;

namespace Korvex.Engine.Input;

/// <summary>
/// One readable control of a device, found from a control path. Buttons read (1, 0) or (0, 0);
/// axes read (x, 0); vectors read both components.
/// </summary>
public sealed class InputControl
{
    private readonly Func<InputDevices, bool, Vector2> reader;

    internal InputControl(string path, bool is2D, Func<InputDevices, bool, Vector2> reader)
    {
        this.path = path;
        this.is2D = is2D;
        this.reader = reader;
    }

    public string path { get; }

    public bool is2D { get; }

    /// <summary>
    /// The control's value now; with <paramref name="peak"/>, a button that was pressed and released
    /// within this frame still reads as pressed, so a quick tap is never lost between frames.
    /// </summary>
    public Vector2 Read(InputDevices devices, bool peak = false) => reader(devices, peak);

    public override string ToString() => path;
}
