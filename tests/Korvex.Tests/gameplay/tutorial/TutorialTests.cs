using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.Tutorial;

/// <summary>The tutorial scene as a first-time player meets it: instructions that hold time, respawns, the finish.</summary>
public sealed class TutorialTests : KorvexTestScene
{
    public TutorialTests()
        : base(quiet: true)
    {
    }

    private Korvex.Player Player => Entity.FindObjectOfType<Korvex.Player>()!;

    private TutorialManager Manager => Entity.FindObjectOfType<TutorialManager>()!;

    private TutorialEvents Flow => Assert.IsType<TutorialEvents>(Korvex.Player.Live(Player.tutorialEventsDesktop, Player.tutorialEventsMobile));

    private TutorialScreens Screens => Flow.GetComponent<TutorialScreens>()!;

    private Vector3 Position => Player.rb!.position;

    private static bool Shown(Showable? p) => p is not null && p.currentState == State.Shown;

    private void StartTutorial(bool phone = false)
    {
        OfflineGame.Configure(Host);
        GlobalManager.PlayerSensitivity = 1f;
        Korvex.Tests.Gameplay.Player.TestCourse.FillSpeedTable();
        Host.Devices.touchSupported = phone;
        if (phone)
        {
            Application.platform = RuntimePlatform.Android;
        }
        Host.LoadScene(TutorialScene.Name);
        Host.RunFrames(2);
    }

    /// <summary>
    /// Plays the lane as a careful player would: reads each instruction and presses Enter, steers for the gaps
    /// it knows are there, and jumps a little before each thing to jump. Returns the titles of the popups seen.
    /// </summary>
    private List<string> PlayThrough(int maxFrames = 60 * 120)
    {
        var seen = new List<string>();
        var held = new HashSet<Key>();
        void Set(Key k, bool down)
        {
            if (down && held.Add(k))
            {
                Host.KeyDown(k);
            }
            else if (!down && held.Remove(k))
            {
                Host.KeyUp(k);
            }
        }
        for (var frame = 0; frame < maxFrames && !Flow.HasFinished; frame++)
        {
            if (Manager.popupShown)
            {
                seen.Add(Manager.popupTitle!.text);
                Set(Key.LeftArrow, false);
                Set(Key.RightArrow, false);
                Set(Key.Space, false);
                Host.RunFrames(20);
                Host.TapKey(Key.Enter);
                Host.RunFrame();
                continue;
            }
            var p = Position;
            var flipped = Physics.gravity.Y > 0f;
            var steer = MathF.Sign(TargetX(p.Z) - p.X) * (MathF.Abs(TargetX(p.Z) - p.X) > 0.15f ? 1 : 0) * (flipped ? -1 : 1);
            Set(Key.LeftArrow, steer < 0);
            Set(Key.RightArrow, steer > 0);
            Set(Key.Space, JumpAt.Any(z => p.Z > z - 3.6f && p.Z < z - 2.6f));
            Host.RunFrame();
        }
        foreach (var k in held)
        {
            Host.KeyUp(k);
        }
        return seen;
    }

    // The lane's gaps, in the order the lane has them.
    private static float TargetX(float z) => z switch
    {
        < 10.5f => -6f,
        < 30.5f => 6f,
        < 280f => 0f,
        < 305.5f => -4.5f,
        < 320.5f => 4.5f,
        < 440f => 0f,
        < 460.5f => -6f,
        < 490.5f => 6f,
        _ => 0f,
    };

    private static readonly float[] JumpAt = [90f, 110f, 575f, 600f];

    [Fact]
    public void APlayerWhoReadsEveryInstructionReachesTheFinish()
    {
        StartTutorial();
        var seen = PlayThrough();
        AssertThat("the ending", (Flow.HasFinished, Flow.won, Position), e => e is (true, true, _));
        AssertThat("the instructions read", string.Join(", ", seen), s => s == "Steering, Jumping, Slopes, Ladders, Gravity, Teleporters, Speed, Hazards, The finish");
        Frames(60);
        AssertThat("the win screen", Shown(Screens.winScreen), s => s);
    }
}
