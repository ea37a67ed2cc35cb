/*
 * Drives widgets in a headless interface through simulated pointer and key input. The interface
 * itself comes from LucentFixture, and the bench adds gestures that set input on the host and then
 * run frames so that widgets react. Platform and frame settings are static, so Dispose must run to
 * put them back for the next test.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

/// <summary>A headless interface with the pointer and keys a player uses on widgets.</summary>
public sealed class WidgetBench : IDisposable
{
    private readonly LucentFixture ui;

    public WidgetBench(bool animations = true, RuntimePlatform? platform = null)
    {
        // The platform has to be set before the fixture builds the interface, or widgets would
        // come up under the previous one.
        if (platform is { } p)
        {
            Application.platform = p;
        }
        ui = new LucentFixture(animations: animations);
        Root = ui.Canvas.transform;
        RootRect = ui.Canvas.GetComponent<RectTransform>()!;
    }

    public Transform Root { get; }

    public RectTransform RootRect { get; }

    public Korvex.Engine.Hosting.HeadlessHost Host => ui.Host;

    public LucentUIManager Manager => ui.Manager;

    public IReadOnlyList<HapticPattern> Haptics => Host.Runtime.GetSystem<HapticsSystem>().requests;

    public static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.screenRect.center;

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Hover(Component c)
    {
        Host.MovePointer(Centre(c));
        Frames();
    }

    /// <summary>
    /// The move gets a frame of its own, so the widget sees the pointer arrive before the button
    /// goes down. The button stays down until Release.
    /// </summary>
    public void Press(Vector2 at)
    {
        Host.MovePointer(at);
        Frames();
        Host.PointerDown();
        Frames();
    }

    public void Release()
    {
        Host.PointerUp();
        Frames();
    }

    public void Click(Component c) => Host.Click(Centre(c));

    public void Tap(Key k) => Host.TapKey(k);

    public void Chord(Key held, Key k)
    {
        Host.KeyDown(held);
        Tap(k);
        Host.KeyUp(held);
        Frames();
    }

    public void Dispose()
    {
        ui.Dispose();
        Application.ResetPlatform();
        LucentUIBase.Init();
        Application.vSync = true;
        Application.targetFrameRate = -1;
    }
}
