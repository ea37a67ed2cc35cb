/*
 * Checks which callbacks the input actions raise, and in what order, when keys, mouse and fingers
 * change between frames. The constructor subscribes to each action and writes every callback as a
 * line of text into one shared list. Tests enable a map, run a frame, clear the list, feed input
 * and compare the text. Input is seen only when a frame runs, so changes made between two frames
 * arrive together.
 */
using System.Numerics;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;

namespace Korvex.Tests.Input;

public sealed class MasterInputTests : IDisposable
{
    /// <summary>
    /// Initialisers run from top to bottom, so the host exists before the actions are created, and
    /// Dispose takes the two down in the reverse order.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly MasterInput controls = new();
    private readonly List<string> events = [];

    /// <summary>
    /// Subscribes before any map is enabled, so a test that does not clear the list also sees what
    /// enabling raises.
    /// </summary>
    public MasterInputTests()
    {
        foreach (var a in controls)
        {
            var name = a.name;
            a.started += c => events.Add($"{name} started {Format(c)}");
            a.performed += c => events.Add($"{name} performed {Format(c)}");
            a.canceled += c => events.Add($"{name} canceled {Format(c)}");
        }
    }

    public void Dispose()
    {
        controls.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// A value must be read as the type its action delivers, hence the choice by control type. Two
    /// decimals are kept, so the diagonal 0.7071 of W and D together reads 0.71.
    /// </summary>
    private static string Format(InputAction.CallbackContext c)
        => c.action.expectedControlType == "Vector2" ? $"{c.ReadValue<Vector2>().X:0.##},{c.ReadValue<Vector2>().Y:0.##}" : $"{c.ReadValue<float>():0.##}";

    // Steps: "+key"/"-key" press or release a key, "f0+"/"f0-" put finger 0 down or up (at 400,300),
    // "lmb+"/"lmb-" the left mouse button, "." runs a frame. The scheme is null (all) or a group name.
    public static TheoryData<string, string?, string, string> Cases => new()
    {
        { "A and D together: Movement 0", null, "+A . +D . -D . -A .", "Movement started -1|Movement performed -1|Movement performed 0|Movement started -1|Movement performed -1|Movement performed 0" },
        { "A and D pressed in one frame: nothing moves", null, "+A +D . -A -D .", "" },
        { "space press and release: Jump 1 then 0", null, "+Space . -Space .", "Jump started 1|Jump performed 1|Jump performed 0" },
        { "space tapped inside one frame still jumps twice", null, "+Space -Space .", "Jump started 1|Jump performed 1|Jump performed 0" },
        { "one finger down and up: TouchJumpPrimary once, on lifting", null, "f0+ . . f0- .", "TouchJumpPrimary started 1|TouchMovement started 500|TouchMovement performed 500|TouchJumpPrimary performed 0" },
        { "second finger: TouchJumpSecondary 1 then 0", null, "f0+ . f1+ . f1- . ", "TouchJumpPrimary started 1|TouchMovement started 500|TouchMovement performed 500|TouchJumpSecondary started 1|TouchJumpSecondary performed 1|TouchJumpSecondary performed 0" },
        { "W jumps in the touch scheme", "Touch", "+W . -W .", "Jump started 1|Jump performed 1|Jump performed 0" },
        { "up arrow jumps in the keyboard scheme", "Keyboard & Mouse", "+UpArrow . -UpArrow .", "Jump started 1|Jump performed 1|Jump performed 0" },
        { "space is keyboard-only: silent in the touch scheme", "Touch", "+Space . -Space .", "" },
        { "fingers are ignored in the keyboard scheme", "Keyboard & Mouse", "f0+ . f0- .", "" },
        { "A then straight to D in one frame turns around", null, "+A . -A +D . -D .", "Movement started -1|Movement performed -1|Movement performed 1|Movement performed 0" },
    };

    /// <summary>
    /// In this map a release is reported as performed with 0, not as canceled. A and D in the same
    /// frame cancel out before anything is raised, whereas D a frame after A brings Movement from
    /// -1 back to 0. The 500 of TouchMovement equals the length of the finger position (400, 300):
    /// the square root of 160000 + 90000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void PlayerMapEdgeCases(string description, string? scheme, string steps, string expected)
    {
        _ = description;
        // The scheme is set before enabling so that it already applies in the first frame; null
        // leaves the bindings of all schemes active.
        controls.bindingMask = scheme;
        controls.Player.Enable();
        host.RunFrame();
        // Drops whatever enabling raised, so that only the steps are compared.
        events.Clear();
        Play(steps);
        Assert.Equal(expected, string.Join("|", events));
    }

    /// <summary>
    /// Unlike the player map, these actions end with canceled. The left button with right Ctrl held
    /// still reports Build.
    /// </summary>
    [Fact]
    public void BuilderMapReportsVectorsModifiersAndCancels()
    {
        controls.LevelBuilder.Enable();
        host.RunFrame();
        events.Clear();
        Play("+W +D . -W -D . +RightCtrl . lmb+ . lmb- . -RightCtrl .");
        host.PointerDown(MouseButton.Right);
        host.RunFrame();
        // Left Ctrl joins a right button that is already down, so Look starts while Destroy stays
        // active; lifting the button ends both, although Ctrl is still held.
        host.KeyDown(Key.LeftCtrl);
        host.RunFrame();
        host.PointerUp(MouseButton.Right);
        host.RunFrame();
        host.Scroll(2f);
        // The wheel counts for one frame only: this frame reports 0,2 and the next one cancels
        // Zoom at 0,0.
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(
            "PlanarMovement started 0.71,0.71|PlanarMovement performed 0.71,0.71|PlanarMovement canceled 0,0"
            + "|Build started 1|Build performed 1|Build canceled 0"
            + "|Destroy started 1|Destroy performed 1"
            + "|Look started 1|Look performed 1"
            + "|Destroy canceled 0|Look canceled 0"
            + "|Zoom started 0,2|Zoom performed 0,2|Zoom canceled 0,0",
            string.Join("|", events));
    }

    [Fact]
    public void DisabledActionsAreSilentAndSetsAreIndependent()
    {
        using var other = new MasterInput();
        var otherJumps = 0;
        other.Player.Jump.performed += _ => otherJumps++;
        other.Enable();
        controls.Enable();
        host.KeyDown(Key.Space);
        host.RunFrame();
        controls.Disable();
        // Disabling an action while its key is held cancels it at once, without a frame in
        // between.
        Assert.Contains("Jump canceled 0", events);
        events.Clear();
        host.KeyUp(Key.Space);
        host.RunFrame();
        host.TapKey(Key.Space);
        Assert.Empty(events);
        // Each press and each release counts as one performed: two from the held key, whose
        // release comes after the first set is disabled, and two from the tap.
        Assert.Equal(4, otherJumps);
    }

    [Fact]
    public void HeldButtonAtEnableNeedsAFreshPressButHeldAxisCounts()
    {
        host.KeyDown(Key.Space);
        host.KeyDown(Key.D);
        // This frame makes both keys already held by the time the map is enabled.
        host.RunFrame();
        controls.Player.Enable();
        host.RunFrame();
        Assert.Equal("Movement started 1|Movement performed 1", string.Join("|", events));
        events.Clear();
        host.KeyUp(Key.Space);
        host.RunFrame();
        // Jump never started for the old press, so its release is silent too.
        Assert.Empty(events);
        host.KeyDown(Key.Space);
        host.RunFrame();
        Assert.Equal("Jump started 1|Jump performed 1", string.Join("|", events));
    }

    [Fact]
    public void MouseEmulatesTwoFingers()
    {
        // With emulation on, the mouse acts as the finger in slot 0 and a key as the finger in
        // slot 1.
        host.Devices.emulateTouchWithMouse = true;
        Assert.True(host.Devices.touchSupported);
        controls.Player.Enable();
        host.MovePointer(new Vector2(1500, 500));
        host.PointerDown();
        host.RunFrame();
        Assert.Equal(new Vector2(1500, 500), host.Devices.TouchInSlot(0)!.Value.position);
        host.KeyDown(host.Devices.emulatedSecondFingerKey);
        host.RunFrame();
        Assert.Equal(1f, controls.Player.TouchJumpSecondary.ReadValue<float>());
        host.PointerUp();
        host.RunFrame();
        Assert.Contains("TouchJumpPrimary performed 0", events);
        // The second finger keeps its slot after the first lifts.
        host.RunFrame();
        Assert.Null(host.Devices.TouchInSlot(0));
        Assert.NotNull(host.Devices.TouchInSlot(1));
        host.KeyUp(host.Devices.emulatedSecondFingerKey);
        host.RunFrame();
        Assert.Equal("TouchJumpSecondary performed 0", events[^1]);
    }

    /// <summary>
    /// Counts the actions by the same enumeration the constructor subscribes through. Lookup by map
    /// and name and lookup by name alone must both return the very instance the typed properties
    /// expose, otherwise handlers would hang on a different object.
    /// </summary>
    [Fact]
    public void EveryActionOfTheDefinitionIsReachable()
    {
        Assert.Equal(14, controls.Count());
        Assert.Equal(["Keyboard & Mouse", "Touch"], controls.controlSchemes.Select(s => s.bindingGroup));
        Assert.Same(controls.Player.Jump, controls.FindAction("Player/Jump"));
        Assert.Same(controls.LevelBuilder.OpenProperties, controls.asset.FindAction("OpenProperties"));
        Assert.Throws<KeyNotFoundException>(() => controls.asset.GetActionMap("Menu"));
    }

    /// <summary>
    /// Runs the step notation: tokens between two dots fall into the same frame, and input after
    /// the last dot is not processed. For "f1+" the digit gives finger 1. Anything unlisted is a
    /// sign plus a Key name, and an unknown name throws from Enum.Parse.
    /// </summary>
    private void Play(string steps)
    {
        var p = new Vector2(400, 300);
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (s)
            {
                case ".":
                    host.RunFrame();
                    break;
                case "f0+" or "f1+":
                    host.TouchDown(s[1] - '0', p);
                    break;
                case "f0-" or "f1-":
                    host.TouchUp(s[1] - '0');
                    break;
                case "lmb+":
                    host.PointerDown();
                    break;
                case "lmb-":
                    host.PointerUp();
                    break;
                default:
                    host.Devices.SetKey(Enum.Parse<Key>(s[1..]), s[0] == '+');
                    break;
            }
        }
    }
}
