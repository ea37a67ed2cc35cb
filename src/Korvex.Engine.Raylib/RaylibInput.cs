using System.Numerics;
using Korvex.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib;

/// <summary>
/// Feeds the window's keyboard and mouse into the engine's devices. Raylib reports the mouse as a
/// touch on desktop, so touches are not read here; touch emulation is a separate, explicit mode.
/// </summary>
public sealed class RaylibInput : IRaylibModule
{
    private readonly bool[] keyState = new bool[RaylibKeys.Map.Length];
    private readonly bool[] buttonState = new bool[3];
    private Vector2 lastMouse = new(-1f, -1f);
    private bool cursorHidden;
    private DesktopHost host = null!;

    public int Order => -1000;

    /// <summary>While true the real devices are not read (a script drives the input instead).</summary>
    public bool suspended { get; set; }

    public void Initialise(DesktopHost h)
    {
        host = h;
        // Escape belongs to the game (pause, back), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
    }

    public void BeginFrame()
    {
        var dev = host.Runtime.GetSystem<InputDevices>();
        dev.hasFocus = RL.IsWindowFocused();
        if (suspended)
        {
            return;
        }
        for (var i = 0; i < RaylibKeys.Map.Length; i++)
        {
            var down = RL.IsKeyDown(RaylibKeys.Map[i].rl);
            if (down != keyState[i])
            {
                keyState[i] = down;
                dev.SetKey(RaylibKeys.Map[i].key, down);
            }
        }
        for (var b = 0; b < 3; b++)
        {
            var down = RL.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (down != buttonState[b])
            {
                buttonState[b] = down;
                dev.SetButton((Korvex.Engine.Input.MouseButton)b, down);
            }
        }
        if (dev.cursorLocked != cursorHidden)
        {
            cursorHidden = dev.cursorLocked;
            if (cursorHidden)
            {
                RL.DisableCursor();
            }
            else
            {
                RL.EnableCursor();
            }
        }
        if (dev.TakeWarpRequest() is { } warp)
        {
            RL.SetMousePosition((int)warp.X, (int)warp.Y);
            lastMouse = warp;
        }
        var m = RL.GetMousePosition();
        if (m != lastMouse)
        {
            lastMouse = m;
            dev.MoveMouse(m);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            dev.Scroll(wheel);
        }
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c is >= 32 and <= 0xFFFF)
            {
                dev.TypeChar((char)c);
            }
        }
    }
}
