/*
 * Plays the tutorial scene on a headless host, both as a whole run to the finish and as single
 * situations: a held instruction, a death and retry, disabled instructions, and phone or desktop
 * text. Tests call StartTutorial first, since the lookup properties search the loaded scene. From
 * there they press keys or move the body in front of a segment's trigger, run frames, and read the
 * popup, time scale, respawn point or music.
 */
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

    /// <summary>
    /// This and the properties below look their object up on every access instead of caching it, so
    /// they fit whatever scene is loaded at that moment.
    /// </summary>
    private Korvex.Player Player => Entity.FindObjectOfType<Korvex.Player>()!;

    private TutorialManager Manager => Entity.FindObjectOfType<TutorialManager>()!;

    /// <summary>
    /// The desktop and mobile flows are separate fields on the player; Live picks between them, and
    /// the type assertion fails the test if the pick is not a TutorialEvents.
    /// </summary>
    private TutorialEvents Flow => Assert.IsType<TutorialEvents>(Korvex.Player.Live(Player.tutorialEventsDesktop, Player.tutorialEventsMobile));

    private TutorialScreens Screens => Flow.GetComponent<TutorialScreens>()!;

    private Vector3 Position => Player.rb!.position;

    /// <summary>
    /// Only the settled Shown state counts; null or any other state reads as not shown.
    /// </summary>
    private static bool Shown(Showable? p) => p is not null && p.currentState == State.Shown;

    private void StartTutorial(bool phone = false)
    {
        OfflineGame.Configure(Host);
        GlobalManager.PlayerSensitivity = 1f;
        Korvex.Tests.Gameplay.Player.TestCourse.FillSpeedTable();
        // Touch support and platform are set before the scene loads, so that it comes up with the
        // matching interface.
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
    private List<string> PlayThrough(List<string>? script = null, int maxFrames = 60 * 120)
    {
        var seen = new List<string>();
        var held = new HashSet<Key>();
        // Script lines are timed on the program's clock, one frame time per frame, a little into the frame.
        string At(int framesAhead = 0) => ((Time.frameCount + framesAhead) * Host.FrameTime + 0.004f).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        // Sends a key event only when the key's state changes: Add returns false for a key already
        // held and Remove returns false for one already up. The loop can therefore call it each
        // frame, and the script records transitions only.
        void Set(Key k, bool down)
        {
            if (down && held.Add(k))
            {
                Host.KeyDown(k);
                script?.Add($"{At()} press {k}");
            }
            else if (!down && held.Remove(k))
            {
                Host.KeyUp(k);
                script?.Add($"{At()} release {k}");
            }
        }
        // The limit counts passes, not frames: a pass that meets a popup runs at least 21 frames.
        for (var frame = 0; frame < maxFrames && !Flow.HasFinished; frame++)
        {
            if (Manager.popupShown)
            {
                seen.Add(Manager.popupTitle!.text);
                // Keys are released before the popup is read, so that no steering or jump carries
                // over once time resumes.
                Set(Key.LeftArrow, false);
                Set(Key.RightArrow, false);
                Set(Key.Space, false);
                // Scheduled 15 frames ahead, which falls inside the 20 frames run next, so the
                // picture is taken while the popup is still up and before Enter.
                script?.Add($"{At(15)} screenshot OUT/{seen.Count:00}-{seen[^1].Replace(' ', '-').ToLowerInvariant()}.png");
                Host.RunFrames(20);
                script?.Add($"{At()} tap Enter");
                Host.TapKey(Key.Enter);
                Host.RunFrame();
                continue;
            }
            var p = Position;
            var flipped = Physics.gravity.Y > 0f;
            // Gives -1, 0 or 1. At z = 5 the target is -6, so a body at x = 0 steers -1 and holds
            // the left arrow; at x = -5.9 the distance of 0.1 is inside the 0.15 dead band and
            // both arrows are released. Upward gravity swaps the arrows.
            var steer = MathF.Sign(TargetX(p.Z) - p.X) * (MathF.Abs(TargetX(p.Z) - p.X) > 0.15f ? 1 : 0) * (flipped ? -1 : 1);
            Set(Key.LeftArrow, steer < 0);
            Set(Key.RightArrow, steer > 0);
            // Space is held only between 3.6 and 2.6 units before an obstacle: for the one at 90,
            // from z = 86.4 to 87.4. The key is then released, ready for the next jump.
            Set(Key.Space, JumpAt.Any(z => p.Z > z - 3.6f && p.Z < z - 2.6f));
            Host.RunFrame();
        }
        // Whatever is still down when the run ends is let go straight on the host, without adding
        // release lines to the script.
        foreach (var k in held)
        {
            Host.KeyUp(k);
        }
        if (script is not null)
        {
            script.Add($"{At(60)} screenshot OUT/10-complete.png");
            script.Add($"{At(70)} quit");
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

    /// <summary>
    /// Z positions of the things to jump; PlayThrough presses Space a little before each.
    /// </summary>
    private static readonly float[] JumpAt = [90f, 110f, 575f, 600f];

    [Fact]
    public void APlayerWhoReadsEveryInstructionReachesTheFinish()
    {
        StartTutorial();
        var script = new List<string>();
        var seen = PlayThrough(script);
        // scripts/tutorial-shots.sh plays the same run in the program under a virtual screen.
        if (Environment.GetEnvironmentVariable("KORVEX_TUTORIAL_SCRIPT") is { Length: > 0 } path)
        {
            // Written before the assertions, so the script is available even when the run fails.
            File.WriteAllLines(path, script);
        }
        // The position takes no part in the check; only the two flags must be true.
        AssertThat("the ending", (Flow.HasFinished, Flow.won, Position), e => e is (true, true, _));
        AssertThat("the instructions read", string.Join(", ", seen), s => s == "Steering, Jumping, Slopes, Ladders, Gravity, Teleporters, Speed, Hazards, The finish");
        Frames(60);
        AssertThat("the win screen", Shown(Screens.winScreen), s => s);
    }

    /// <summary>Runs until the body enters segment <paramref name="index"/>'s trigger, dismissing earlier instructions on the way.</summary>
    private void RunToSegment(int index)
    {
        var z = Manager.segmentParent!.transform.GetChild(index).position.Z;
        // Two units short of the segment, so the body runs into the trigger by itself instead of
        // starting inside it.
        Step("put the body just before the segment", () => Player.rb!.position = new Vector3(0f, -0.11f, z - 2f));
        // The index is checked along with the popup, because a popup alone could belong to another
        // segment.
        Until($"segment {index}'s instruction", () => Manager.popupShown && Manager.LastSegmentIndex == index, maxFrames: 120);
    }

    [Fact]
    public void AnInstructionHoldsTimeUntilEnterAndNamesTheBoundKeys()
    {
        StartTutorial();
        Until("the first instruction", () => Manager.popupShown, maxFrames: 600);
        AssertThat("time", Time.timeScale, t => t == 0f);
        AssertThat("its title", Manager.popupTitle!.text, t => t == "Steering");
        AssertThat("its text", Manager.popupText!.text, t => t.Contains("<b>A</b> or <b>←</b>") && t.Contains("<b>D</b> or <b>→</b>"));
        var z = Position.Z;
        Frames(30);
        // Exact equality is intended: with the time scale at 0 the body must not move at all
        // during 30 frames.
        AssertThat("the body while it is read", Position.Z, now => now == z);
        Step("Enter", () => Tap(Key.Enter));
        Frames(20);
        AssertThat("time", Time.timeScale, t => t == 1f);
        AssertThat("the popup", Shown(Flow.tutorialPopup), p => !p);
        AssertThat("the body", Position.Z, now => now > z);
        RunToSegment(1);
        AssertThat("the jump instruction", Manager.popupText!.text, t => t.Contains("<b>Space</b>, <b>W</b> or <b>↑</b>"));
    }

    [Fact]
    public void ADeathRespawnsBeforeTheLastSegmentReachedWhichShowsAgainWhileEarlierOnesStayQuiet()
    {
        StartTutorial();
        RunToSegment(3);
        Step("read it", () => Tap(Key.Enter));
        var mark = Manager.segmentParent!.transform.GetChild(3).position;
        // The respawn point takes the segment's height, is centred at x = 0, and lies five units
        // before the segment. A respawned body therefore crosses the trigger again, which is why
        // the instruction returns below.
        AssertThat("the respawn point", Player.startPosition, p => p == new Vector3(0f, mark.Y, mark.Z - 5f));
        var wins = 0;
        var fails = 0;
        Flow.onWin.AddListener(() => wins++);
        Flow.onFail.AddListener(() => fails++);
        Step("die", () => Player.InduceKill());
        // The kill has already reported one failure. Neither a second failure nor a completion may
        // be reported for the same attempt, so the counts must stay at 1 and 0.
        Step("die again and finish in the same attempt", () =>
        {
            Flow.LevelFailed();
            Flow.LevelCompleted();
        });
        AssertThat("failures and completions reported", (fails, wins), n => n == (1, 0));
        Seconds(PlayInterface.FailScreenDelay + 0.4f);
        AssertThat("the fail screen", Shown(Screens.failScreen), s => s);
        Step("try again", () => Tap(Key.Enter));
        Until("the body back at the respawn point", () => !Player.isDead, maxFrames: 180);
        // Z has a tolerance of half a unit because the body may already be running again when the
        // wait ends.
        AssertThat("where it respawned", Position, p => MathF.Abs(p.X) < 0.01f && MathF.Abs(p.Z - (mark.Z - 5f)) < 0.5f);
        Until("segment 3's instruction again", () => Manager.popupShown, maxFrames: 120);
        AssertThat("its title", Manager.popupTitle!.text, t => t == "Ladders");
        Step("read it", () => Tap(Key.Enter));
        // Segment 1 lies before segment 3, the last one reached, so the call must leave the popup,
        // its title, the last index and the respawn point as they were.
        Step("an earlier segment's trigger", () => Manager.ShowSegment(1, "Jumping", "…", Speed.Regular, false));
        AssertThat("what it showed", (Manager.popupShown, Manager.popupTitle!.text, Manager.LastSegmentIndex), r => r == (false, "Ladders", 3));
        AssertThat("the respawn point", Player.startPosition.Z, z => z == mark.Z - 5f);
    }

    [Fact]
    public void ARetryWithinASecondOfAFailureRestartsTheMusicAtTheVolumeOfTheSettings()
    {
        StartTutorial();
        Until("the first instruction", () => Manager.popupShown, maxFrames: 600);
        Step("read it", () => Tap(Key.Enter));
        var music = AudioManager.Instance!.musicSource!;
        Step("die", () => Player.InduceKill());
        Seconds(0.4f);
        AssertThat("the music fading", music.volume, v => v < Engine.Storage.Preferences.GetFloat("MusicVolume"));
        // Remembered before the retry, so that a higher count proves the music was started anew
        // and not merely left playing.
        var plays = music.playCount;
        Step("retry", () => Tap(Key.R));
        Until("the restart of the music", () => music.playCount, n => n > plays, maxFrames: 120);
        // Long enough for a fade left over from the failure to show itself by pulling the volume
        // down again.
        Seconds(1.5f);
        // The last condition keeps the test from passing on silence if the stored volume were 0.
        AssertThat("the music", (music.isPlaying, music.volume), m => m.isPlaying && m.volume == Engine.Storage.Preferences.GetFloat("MusicVolume") && m.volume > 0f);
    }

    [Fact]
    public void WithInstructionsDisabledATriggerStillSetsSpeedAndRespawnButTimeNeverStops()
    {
        StartTutorial();
        Manager.disable = true;
        var speedZ = Manager.segmentParent!.transform.GetChild(6).position.Z;
        var trigger = Entity.Find("Trigger Speed")!.GetComponent<TutorialTrigger>()!;
        // Sets the speed on the trigger itself, so the value checked below is known whatever the
        // scene holds.
        trigger.speed = Speed.Fast;
        var stopped = false;
        Step("put the body before the speed segment", () => Player.rb!.position = new Vector3(0f, -0.11f, speedZ - 2f));
        for (var i = 0; i < 60; i++)
        {
            Frames(1);
            // Sampled on each of the 60 frames, since a short stop would be missed by a single
            // check at the end.
            stopped |= Time.timeScale == 0f;
        }
        AssertThat("time stood still", stopped, s => !s);
        AssertThat("the speed", (Speed)Player.currentSpeedIndex, s => s == Speed.Fast);
        AssertThat("the respawn point", Player.startPosition, p => p == new Vector3(0f, 0f, speedZ - 5f));
    }

    /// <summary>
    /// Slopes expects the same opening on both devices, the fallback to the desktop text, while
    /// Steering expects a different one on each.
    /// </summary>
    [Theory]
    [InlineData(false, "Slopes", "Ramps carry you up")]
    [InlineData(true, "Slopes", "Ramps carry you up")]
    [InlineData(false, "Steering", "Hold <b>A</b>")]
    [InlineData(true, "Steering", "Hold a finger")]
    public void APhoneReadsItsOwnTextOrTheDesktopOneWhenItHasNone(bool phone, string segment, string opening)
    {
        StartTutorial(phone);
        AssertThat("the interface", LucentUIBase.LoadedUIMode, m => m == (phone ? LucentUIBase.UIMode.Mobile : LucentUIBase.UIMode.Desktop));
        var trigger = Entity.Find("Trigger " + segment)!.GetComponent<TutorialTrigger>()!;
        AssertThat("the text", trigger.Text, t => t.Contains(opening));
    }
}
