/*
 * Checks how personal bests are keyed, merged, stored and shown, and how the ghost replays the
 * best route. The storage cases call PersonalBests directly on the host's storage folder, while
 * the screen and ghost cases play a short lane and read the interface. In those, the level has to
 * be started before a record is written, since the key comes from the file the generator is
 * playing.
 */
using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Storage;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.PlayFlow;

/// <summary>Personal bests and the ghost: kept per level file, never lowered, never half-written, shown on the result screens.</summary>
public sealed class PersonalBestTests : PlaySceneTest
{
    private static Korvex.Level Lane(short length) => new() { theme = 0, length = length, jumping = false, tiles = [] };

    private GameEvents Flow => Assert.IsType<GameEvents>(Player.gameEventsDesktop);

    /// <summary>
    /// Derived from the file being played, so it only has a meaning after StartLevel.
    /// </summary>
    private string LevelKey => PersonalBests.KeyOfFile(Generator.LevelFilePath())!;

    [Fact]
    public void TheSameLevelInTwoFilesIsOneRecordAndARecordOutlivesTheProgramWithoutBeingLowered()
    {
        GlobalManager.Initialise(OfflineGame.NoServer, OfflineGame.NoServer, Host.StorageFolder);
        var bytes = File.ReadAllBytes(PlayScene.Shipped("01-first-steps.level"));
        var copy = Path.Combine(Host.StorageFolder, "downloaded-twice.level");
        File.WriteAllBytes(copy, bytes);
        var key = PersonalBests.KeyOfFile(PlayScene.Shipped("01-first-steps.level"))!;
        Assert.Equal(key, PersonalBests.KeyOfFile(copy));

        PersonalBests.Record(key, 0.73f, null, 0.1f, []);
        PersonalBests.Record(key, 0.41f, null, 0.1f, []);
        Assert.Equal(0.73f, PersonalBests.Load(key).bestProgress, 3);

        PersonalBests.Record(key, 1f, 42.5f, 0.1f, [Vector3.Zero, Vector3.UnitZ]);
        var (before, after) = PersonalBests.Record(key, 1f, 50f, 0.1f, [Vector3.One]);
        // Equal before and after means the slower finish changed nothing; the stored path checked
        // below is still that of the 42.5 second run.
        Assert.Equal(before, after);
        // What a new run of the program reads back, from the file alone.
        var stored = PersonalBests.Parse(File.ReadAllText(Path.Combine(PersonalBests.Folder, key + ".json")))!;
        Assert.Equal(42.5f, stored.bestTime);
        Assert.Equal(1f, stored.bestProgress);
        Assert.Equal([Vector3.Zero, Vector3.UnitZ], stored.path);
    }

    [Fact]
    public void ACrashWhileABestIsWrittenLeavesThePreviousOneAndABrokenFileCountsAsNone()
    {
        GlobalManager.Initialise(OfflineGame.NoServer, OfflineGame.NoServer, Host.StorageFolder);
        PersonalBests.Record("k", 0.5f, null, 0.1f, []);
        // The hook fails the write just before the new file would take the old one's place. Record
        // has to absorb the exception, or the case ends here. The hook is static, so it is cleared
        // before anything else is written.
        AtomicFile.beforeRename = _ => throw new IOException("power cut");
        PersonalBests.Record("k", 0.9f, null, 0.1f, []);
        AtomicFile.beforeRename = null;
        Assert.Equal(0.5f, PersonalBests.Load("k").bestProgress);
        // A single file shows that the failed write left no temporary one behind.
        Assert.Single(Directory.GetFiles(PersonalBests.Folder));

        // The text is cut off inside the path array, so the valid bestProgress before it must not
        // be used either.
        File.WriteAllText(Path.Combine(PersonalBests.Folder, "k.json"), "{\"bestProgress\": 0.5, \"path\": [1, 2]");
        Assert.Equal(PersonalBest.None, PersonalBests.Load("k"));
        PersonalBests.Record("k", 0.6f, null, 0.1f, []);
        Assert.Equal(0.6f, PersonalBests.Load("k").bestProgress);
    }

    /// <summary>
    /// A null expects the whole record to be refused: text that is no JSON, a progress above 1, a
    /// negative time, a path holding a string. The last row shows that a missing bestTime is
    /// allowed.
    /// </summary>
    public static TheoryData<string, string?> Damaged => new()
    {
        { "not json", null },
        { "{\"bestProgress\": 7, \"path\": []}", null },
        { "{\"bestProgress\": 0.2, \"bestTime\": -1, \"path\": []}", null },
        { "{\"bestProgress\": 0.2, \"path\": [1, 2, \"x\"]}", null },
        { "{\"bestProgress\": 0.2, \"sampleGap\": 0.1, \"path\": [1, 2, 3]}", "0.2" },
    };

    /// <summary>
    /// A refused record stays null through the ?. chain, and the invariant culture keeps the
    /// decimal point, so 0.2 reads "0.2" on any machine.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void ARecordIsReadOnlyWhenEveryValueMakesSense(string text, string? progress)
        => Assert.Equal(progress, PersonalBests.Parse(text)?.bestProgress.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Theory]
    [InlineData(0.3f, "Best: 73 %")]
    [InlineData(0.9f, "Best: 90 %")]
    public void TheFailScreenShowsTheBestProgressOfTheLevel(float stored, string line)
    {
        StartLevel(course: Lane(100), startAt: 60f);
        PersonalBests.Record(LevelKey, stored, null, 0.1f, []);
        // At z 60 the progress is (60 + 50) / 150 = 0.733. One unit further it would be 0.74, so
        // the body is killed as soon as the bound is met.
        Until("the body is at 73 %", () => Flow.Progress, p => p >= 0.73f);
        Step("die", () => Player.InduceKill());
        Frames(2);
        AssertThat("the best line", Flow.GetComponent<PlayInterface>()!.failBestText!.text, t => t == line);
    }

    [Theory]
    [InlineData(999f, true)]
    [InlineData(0.5f, false)]
    public void TheWinScreenSaysNewBestOnlyWhenTheStoredTimeIsBeaten(float storedTime, bool beaten)
    {
        StartLevel(course: Lane(100), startAt: 80f);
        // 999 seconds is beaten by any run over the last stretch of this lane, 0.5 by none, so the
        // outcome does not hang on the exact time.
        PersonalBests.Record(LevelKey, 1f, storedTime, 0.1f, [Vector3.Zero]);
        Until("the finish", () => Flow.hasFinished);
        Frames(2);
        var ui = Flow.GetComponent<PlayInterface>()!;
        AssertThat("the time", ui.winTimeText!.text, t => t.StartsWith("0:0", StringComparison.Ordinal));
        AssertThat("the best line", ui.winBestText!.text, t => t.Contains("New best!", StringComparison.Ordinal) == beaten);
        AssertThat("the stored time", PersonalBests.Load(LevelKey).bestTime, t => beaten ? t < storedTime : t == storedTime);
    }

    [Fact]
    public void AfterAFinishTheGhostRunsTheBestRouteBesideTheNextAttemptUnlessItIsSwitchedOff()
    {
        StartLevel(course: Lane(100), startAt: 40f);
        var ghost = Flow.ghost!;
        AssertThat("the ghost before any finish", ghost.ghostBody!.activeSelf, on => !on);
        // Steering aside gives the recorded route a mark of its own: the next attempt is not
        // steered, so a ghost beyond x 1 must be following the stored path.
        Hold(Engine.Input.Key.RightArrow, 0.3f);
        Until("the finish", () => Flow.hasFinished, maxFrames: 900);
        AssertThat("the first finish", Flow.lastAttempt!.isFirstFinish, f => f);
        Seconds(1f);
        AssertThat("no ghost at the finish the body has just crossed", ghost.ghostBody.activeSelf, on => !on);
        Step("retry", () => Flow.Retry(true));
        // Waits until the body has left the finish and is back near its start at 40, so the two
        // seconds that follow belong to the new attempt.
        Until("the next attempt", () => Player.transform.position.Z < 45f, maxFrames: 120);
        Seconds(2f);
        AssertThat("the ghost", ghost.ghostBody.activeSelf, on => on);
        AssertThat("the ghost's lane", ghost.ghostBody.transform.position.X, x => x > 1f);
        AssertThat("the ghost beside the player", MathF.Abs(ghost.ghostBody.transform.position.Z - Player.transform.position.Z), d => d < 2f);

        Step("switch the ghost off", () => Preferences.SetInt(GhostRun.PreferenceKey, 0));
        AssertThat("the ghost", ghost.ghostBody.activeSelf, on => !on);
    }

    /// <summary>
    /// The lane is measured from -50: z 25 on a length of 100 is 75 of 150 units, or 0.5. Behind
    /// the line the value goes negative but is limited, as -100 gives -20 / 150 and not -50 / 150.
    /// A length of -50 leaves a span of zero, which must yield 0 rather than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(-50f, 100f, 0f)]
    [InlineData(100f, 100f, 1f)]
    [InlineData(-100f, 100f, -0.1333f)]
    [InlineData(25f, 100f, 0.5f)]
    [InlineData(10f, -50f, 0f)]
    public void ProgressRunsFromTheStartLineToTheEndOfTheLane(float z, float length, float expected)
        => Assert.Equal(expected, GameEvents.ProgressAt(z, length), 3);

    /// <summary>
    /// Rounding has to carry into the minutes: 599.999 becomes 10:00.00, not 9:60.00.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(62.456f, "1:02.46")]
    [InlineData(599.999f, "10:00.00")]
    public void TimesReadAsMinutesSecondsAndHundredths(float seconds, string shown) => Assert.Equal(shown, PersonalBests.FormatTime(seconds));
}
