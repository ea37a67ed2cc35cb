/*
 * Turns a control path into an InputControl whose delegates read the live device state at each
 * later Read. Resolve splits off the device name and passes the lower-cased remainder to the
 * method for that device. Those methods build their controls through the Button, KeyControl,
 * Vector and Axis helpers and return null for a name they do not know, which Resolve turns into an
 * exception. No device state is touched while resolving, so InputBinding can do it once in its
 * constructor.
 */
using System.Numerics;

namespace Korvex.Engine.Input;

/// <summary>
/// Turns control paths such as "&lt;Keyboard&gt;/space", "&lt;Mouse&gt;/scroll" or
/// "&lt;Touchscreen&gt;/touch1/press" into controls of the engine's devices.
/// </summary>
public static class InputControlPath
{
    /// <summary>Finds the control; an unknown device or control throws, naming the path.</summary>
    public static InputControl Resolve(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var close = path.IndexOf('>');
        // The length test must come before the index: a path ending at '>' with close = 6 has
        // length 7, so 8 > 7 rejects it before path[7] is read. A path ending right after the
        // slash passes with an empty control name and fails below as unknown.
        if (!path.StartsWith('<') || close < 0 || close + 2 > path.Length || path[close + 1] != '/')
        {
            throw new ArgumentException($"'{path}' is not a control path like <Keyboard>/space", nameof(path));
        }
        var device = path[1..close].ToLowerInvariant();
        var control = path[(close + 2)..];
        var c = control.ToLowerInvariant();
        InputControl? result = device switch
        {
            "keyboard" => Keyboard(path, c),
            "mouse" => Mouse(path, c),
            "pointer" => Pointer(path, c),
            "touchscreen" => Touch(path, c),
            _ => null,
        };
        return result ?? throw new ArgumentException($"control path '{path}' names no known control", nameof(path));
    }

    /// <summary>
    /// With peak, a button pressed and released within one frame still reads 1, because tapped
    /// stays true for that frame although down is already false.
    /// </summary>
    private static InputControl Button(string path, Func<InputDevices, bool> down, Func<InputDevices, bool> tapped)
        => new(path, false, (d, peak) => down(d) || (peak && tapped(d)) ? Vector2.UnitX : Vector2.Zero);

    /// <summary>
    /// Several keys act as one control that reads pressed while at least one is held, which is how
    /// "shift" covers both sides.
    /// </summary>
    private static InputControl KeyControl(string path, params Key[] keys)
        => Button(path, d => keys.Any(d.IsKeyDown), d => keys.Any(d.WasPressedThisFrame));

    private static InputControl Vector(string path, Func<InputDevices, Vector2> read) => new(path, true, (d, _) => read(d));

    /// <summary>
    /// The value goes into X whatever its source, so "scroll/y" with a scrollDelta of (0, 3) reads
    /// (3, 0). Peak is ignored here and in Vector.
    /// </summary>
    private static InputControl Axis(string path, Func<InputDevices, float> read) => new(path, false, (d, _) => new Vector2(read(d), 0f));

    private static InputControl? Keyboard(string path, string c)
    {
        switch (c)
        {
            case "shift":
                return KeyControl(path, Key.LeftShift, Key.RightShift);
            case "ctrl":
                return KeyControl(path, Key.LeftCtrl, Key.RightCtrl);
            case "alt":
                return KeyControl(path, Key.LeftAlt, Key.RightAlt);
            case "meta":
                return KeyControl(path, Key.LeftMeta, Key.RightMeta);
            case "anykey":
                return KeyControl(path, Enum.GetValues<Key>().Where(k => k != Key.None).ToArray());
            case "escape" or "esc":
                return KeyControl(path, Key.Escape);
            case "enter" or "return":
                return KeyControl(path, Key.Enter);
        }
        // Digits need their own rule because the enum names them Digit0 to Digit9: "7" gives
        // Digit0 + 7, which is Digit7 only while those members stay consecutive.
        if (c.Length == 1 && char.IsAsciiDigit(c[0]))
        {
            return KeyControl(path, Key.Digit0 + (c[0] - '0'));
        }
        // Other keys go by enum name without regard to case, so renaming a Key member changes the
        // paths that are accepted.
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k != Key.None && string.Equals(k.ToString(), c, StringComparison.OrdinalIgnoreCase))
            {
                return KeyControl(path, k);
            }
        }
        return null;
    }

    private static InputControl MouseButtonControl(string path, MouseButton b)
        => Button(path, d => d.IsButtonDown(b), d => d.WasPressedThisFrame(b));

    private static InputControl? Mouse(string path, string c) => c switch
    {
        "leftbutton" or "press" => MouseButtonControl(path, MouseButton.Left),
        "rightbutton" => MouseButtonControl(path, MouseButton.Right),
        "middlebutton" => MouseButtonControl(path, MouseButton.Middle),
        "position" => Vector(path, d => d.mousePosition),
        "delta" => Vector(path, d => d.mouseDelta),
        "scroll" => Vector(path, d => d.scrollDelta),
        "scroll/x" => Axis(path, d => d.scrollDelta.X),
        "scroll/y" => Axis(path, d => d.scrollDelta.Y),
        _ => null,
    };

    // The pointer is the mouse, or the first finger while one is down.
    private static InputControl? Pointer(string path, string c) => c switch
    {
        "position" => Vector(path, d => d.TouchInSlot(0)?.position ?? d.mousePosition),
        "delta" => Vector(path, d => d.TouchInSlot(0)?.delta ?? d.mouseDelta),
        "press" => Button(path, d => d.IsButtonDown(MouseButton.Left) || FingerDown(d, 0),
            d => d.WasPressedThisFrame(MouseButton.Left) || d.TouchSlotBeganThisFrame(0)),
        _ => null,
    };

    /// <summary>
    /// A lifted finger keeps its slot with phase Ended or Canceled for one more frame, so a filled
    /// slot alone does not mean pressed.
    /// </summary>
    private static bool FingerDown(InputDevices d, int slot)
        => d.TouchInSlot(slot) is { } t && t.phase is not TouchPhase.Ended and not TouchPhase.Canceled;

    private static InputControl? Touch(string path, string c)
    {
        // Slot 0 serves both "primarytouch/" and a bare name such as "press". "touch1/press" has
        // its slash at 6, so c[5..6] gives slot 1 and rest "press". With "touch/press" or
        // "touch12/press" the rest keeps its prefix, matches nothing and yields null.
        var slot = 0;
        var rest = c;
        if (c.StartsWith("primarytouch/", StringComparison.Ordinal))
        {
            rest = c["primarytouch/".Length..];
        }
        else if (c.StartsWith("touch", StringComparison.Ordinal) && c.IndexOf('/') is var slash and > 5
            && int.TryParse(c[5..slash], out var n) && n is >= 0 and < 10)
        {
            slot = n;
            rest = c[(slash + 1)..];
        }
        return rest switch
        {
            "press" => Button(path, d => FingerDown(d, slot), d => d.TouchSlotBeganThisFrame(slot)),
            "position" => Vector(path, d => d.TouchInSlot(slot)?.position ?? Vector2.Zero),
            "delta" => Vector(path, d => d.TouchInSlot(slot)?.delta ?? Vector2.Zero),
            "startposition" => Vector(path, d => d.TouchInSlot(slot)?.startPosition ?? Vector2.Zero),
            _ => null,
        };
    }
}
