using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Input;

/// <summary>
/// Keyboard, mouse and touch-screen state for the current frame. Hosts push raw events at any time;
/// they take effect together at the start of the next frame, so a press and release between two
/// frames still reads as a press. Screen positions are pixels, origin top-left, y down.
/// </summary>
public sealed class InputDevices : EngineSystem
{
    private readonly Queue<Action> pending = new();
    private readonly bool[] keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keysPrev = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pressedThisFrame = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] releasedThisFrame = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPressed = new bool[3];
    private readonly bool[] buttonsReleased = new bool[3];
    private readonly Dictionary<int, TouchPoint> touches = [];
    private readonly List<TouchPoint> touchList = [];
    private readonly List<char> text = [];
    private readonly List<int> slotFingers = [];
    private readonly List<bool> slotNew = [];
    private Vector2 rawMouse;
    private Vector2 lastRawMouse;
    private Vector2 lockedAt;
    private bool cursorLock;
    private Vector2? warpRequest;
    private Vector2 scrollAccum;

    public override int order => -100;

    /// <summary>The devices of the running world.</summary>
    public static InputDevices Current => EngineRuntime.Current.GetSystem<InputDevices>();

    public Vector2 mousePosition { get; private set; }

    /// <summary>
    /// Hides the pointer and holds it where it was, for turning a view with the mouse: <see cref="mouseDelta"/>
    /// still reports the movement, <see cref="mousePosition"/> stays put. The host hides the real cursor.
    /// </summary>
    public bool cursorLocked
    {
        get => cursorLock;
        set
        {
            if (value && !cursorLock)
            {
                lockedAt = mousePosition;
            }
            cursorLock = value;
        }
    }

    public Vector2 mouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; y is positive away from the user.</summary>
    public Vector2 scrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> textInput => text;

    public IReadOnlyList<TouchPoint> touchesThisFrame => touchList;

    public int touchCount => touchList.Count(t => t.phase is not TouchPhase.Ended and not TouchPhase.Canceled);

    /// <summary>Whether the host has a real touch screen (or emulates one).</summary>
    public bool touchSupported { get; set; }

    /// <summary>True while the window has keyboard focus.</summary>
    public bool hasFocus { get; set; } = true;

    /// <summary>
    /// Desktop stand-in for a touch screen: the left mouse button is the first finger and
    /// <see cref="emulatedSecondFingerKey"/> the second, both at the pointer. Turning it on also
    /// reports a touch screen as present, so touch steering is used.
    /// </summary>
    public bool emulateTouchWithMouse
    {
        get => emulating;
        set
        {
            emulating = value;
            if (value)
            {
                touchSupported = true;
            }
        }
    }

    /// <summary>The key that holds the emulated second finger down (Space by default: it is where a thumb already rests).</summary>
    public Key emulatedSecondFingerKey { get; set; } = Key.Space;

    /// <summary>Finger ids the emulation uses, clear of any real touch screen's.</summary>
    public const int EmulatedFirstFingerId = 1000;

    public const int EmulatedSecondFingerId = 1001;

    private bool emulating;

    // ----- queries -----

    public bool IsKeyDown(Key k) => keys[(int)k];

    public bool WasPressedThisFrame(Key k) => pressedThisFrame[(int)k];

    public bool WasReleasedThisFrame(Key k) => releasedThisFrame[(int)k];

    public bool IsButtonDown(MouseButton b) => buttons[(int)b];

    public bool WasPressedThisFrame(MouseButton b) => buttonsPressed[(int)b];

    public bool WasReleasedThisFrame(MouseButton b) => buttonsReleased[(int)b];

    public bool anyKeyDown => keys.Any(k => k) || buttons.Any(b => b);

    /// <summary>
    /// The finger in touch slot <paramref name="slot"/> (touch0, touch1, ...). A finger keeps its slot
    /// from touching until it lifts, so lifting the first finger does not turn the second into the first.
    /// </summary>
    public TouchPoint? TouchInSlot(int slot)
    {
        if (slot < 0 || slot >= slotFingers.Count || slotFingers[slot] < 0)
        {
            return null;
        }
        return touches.TryGetValue(slotFingers[slot], out var t) ? t : null;
    }

    /// <summary>True when the finger in the slot touched this frame (it may already have lifted again).</summary>
    public bool TouchSlotBeganThisFrame(int slot) => slot >= 0 && slot < slotNew.Count && slotNew[slot];

    // ----- host feed -----

    public void SetKey(Key key, bool down) => pending.Enqueue(() => ApplyKey(key, down));

    public void SetButton(MouseButton button, bool down) => pending.Enqueue(() => ApplyButton(button, down));

    public void MoveMouse(Vector2 position) => pending.Enqueue(() => rawMouse = position);

    /// <summary>Puts the pointer at a screen position from the next frame on, without reporting it as movement.</summary>
    public void WarpPointer(Vector2 position)
    {
        warpRequest = position;
        pending.Enqueue(() =>
        {
            rawMouse = position;
            lastRawMouse = position;
            lockedAt = position;
        });
    }

    /// <summary>For the host: the position the game moved the pointer to since the last call, if it did.</summary>
    public Vector2? TakeWarpRequest()
    {
        var w = warpRequest;
        warpRequest = null;
        return w;
    }

    public void Scroll(Vector2 delta) => pending.Enqueue(() => scrollAccum += delta);

    public void TypeChar(char c) => pending.Enqueue(() => text.Add(c));

    public void TouchDown(int id, Vector2 position) => pending.Enqueue(() =>
        touches[id] = new TouchPoint(id, position, Vector2.Zero, TouchPhase.Began, position));

    public void TouchMove(int id, Vector2 position) => pending.Enqueue(() =>
    {
        if (touches.TryGetValue(id, out var t))
        {
            touches[id] = t with { delta = t.delta + (position - t.position), position = position, phase = t.phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved };
        }
    });

    public void TouchUp(int id) => pending.Enqueue(() =>
    {
        if (touches.TryGetValue(id, out var t))
        {
            touches[id] = t with { phase = TouchPhase.Ended };
        }
    });

    /// <summary>Releases everything (focus lost, or a test starting clean).</summary>
    public void ReleaseAll() => pending.Enqueue(() =>
    {
        for (var i = 0; i < keys.Length; i++)
        {
            ApplyKey((Key)i, false);
        }
        for (var i = 0; i < buttons.Length; i++)
        {
            ApplyButton((MouseButton)i, false);
        }
        foreach (var id in touches.Keys.ToArray())
        {
            touches[id] = touches[id] with { phase = TouchPhase.Canceled };
        }
    });

    public override void BeginFrame()
    {
        Array.Clear(pressedThisFrame);
        Array.Clear(releasedThisFrame);
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        Array.Copy(keys, keysPrev, keys.Length);
        text.Clear();
        // Fingers lifted last frame are gone; the rest start this frame stationary.
        foreach (var id in touches.Keys.ToArray())
        {
            var t = touches[id];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.Remove(id);
            }
            else
            {
                touches[id] = t with { phase = TouchPhase.Stationary, delta = Vector2.Zero };
            }
        }
        while (pending.Count > 0)
        {
            pending.Dequeue()();
        }
        mouseDelta = rawMouse - lastRawMouse;
        lastRawMouse = rawMouse;
        mousePosition = cursorLock ? lockedAt : rawMouse;
        scrollDelta = scrollAccum;
        scrollAccum = Vector2.Zero;
        if (emulating)
        {
            EmulateFinger(EmulatedFirstFingerId, buttons[(int)MouseButton.Left], buttonsPressed[(int)MouseButton.Left]);
            var k = (int)emulatedSecondFingerKey;
            EmulateFinger(EmulatedSecondFingerId, keys[k], pressedThisFrame[k]);
        }
        AssignSlots();
        touchList.Clear();
        touchList.AddRange(touches.Values.OrderBy(t => t.id));
    }

    private void EmulateFinger(int id, bool down, bool pressed)
    {
        var p = mousePosition;
        if (pressed || (down && !touches.ContainsKey(id)))
        {
            touches[id] = new TouchPoint(id, p, Vector2.Zero, TouchPhase.Began, p);
        }
        if (!touches.TryGetValue(id, out var t))
        {
            return;
        }
        if (!down)
        {
            touches[id] = t with { phase = TouchPhase.Ended };
        }
        else if (p != t.position)
        {
            touches[id] = t with { delta = p - t.position, position = p, phase = t.phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved };
        }
    }

    private void AssignSlots()
    {
        for (var i = 0; i < slotFingers.Count; i++)
        {
            slotNew[i] = false;
            if (slotFingers[i] >= 0 && !touches.ContainsKey(slotFingers[i]))
            {
                slotFingers[i] = -1;
            }
        }
        foreach (var id in touches.Keys.Order())
        {
            if (slotFingers.Contains(id))
            {
                continue;
            }
            var free = slotFingers.IndexOf(-1);
            if (free < 0)
            {
                slotFingers.Add(id);
                slotNew.Add(true);
            }
            else
            {
                slotFingers[free] = id;
                slotNew[free] = true;
            }
        }
    }

    private void ApplyKey(Key key, bool down)
    {
        var i = (int)key;
        if (keys[i] == down)
        {
            return;
        }
        keys[i] = down;
        if (down)
        {
            pressedThisFrame[i] = true;
        }
        else
        {
            releasedThisFrame[i] = true;
        }
    }

    private void ApplyButton(MouseButton b, bool down)
    {
        var i = (int)b;
        if (buttons[i] == down)
        {
            return;
        }
        buttons[i] = down;
        if (down)
        {
            buttonsPressed[i] = true;
        }
        else
        {
            buttonsReleased[i] = true;
        }
    }
}
