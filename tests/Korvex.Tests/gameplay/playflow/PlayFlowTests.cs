/*
 * Plays whole attempts through the scene and checks what follows them: result screens, retries,
 * pause, leaving, music, the HUD and editor previews. Most cases call StartLevel with a short
 * lane, act through keys or the GameEvents flow, and wait with Until, Frames or Seconds before
 * asserting. Cases that need another generator, a preview or a downloaded file set the static
 * inputs themselves and then start the scene. Those inputs must be in place before the scene
 * starts, because it reads them while loading.
 */
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.PlayFlow;

/// <summary>The play flow as a player meets it: the end of an attempt, its screens, retry, pause, leaving and previews.</summary>
public sealed class PlayFlowTests : PlaySceneTest
{
    private static Korvex.Level Lane(short length, params LevelTile[] tiles) => new() { theme = 0, length = length, jumping = false, tiles = tiles };

    /// <summary>Spikes across the middle of the lane, straight ahead of the start.</summary>
    private static Korvex.Level SpikedLane() => Lane(100, [.. Enumerable.Range(-2, 5).Select(x => PlayScene.Tile(BlockIds.Spikes, x, 0, 5))]);

    /// <summary>
    /// Evaluated at each use, so after a second StartLevel it gives the flow of the new player.
    /// Live picks between the desktop and the phone variant.
    /// </summary>
    private GameEvents Flow => Assert.IsType<GameEvents>(Korvex.Player.Live(Player.gameEventsDesktop, Player.gameEventsMobile));

    private PlayInterface Screens => Flow.GetComponent<PlayInterface>()!;

    /// <summary>
    /// A missing popup counts as not shown, and so does one in any state but Shown, which is why
    /// the cases run some frames before they ask.
    /// </summary>
    private static bool Shown(Popup? p) => p is not null && p.currentState == State.Shown;

    [Fact]
    public void ADeathJustAfterTheFinishLeavesTheAttemptCompletedWithItsWinScreen()
    {
        StartLevel(course: Lane(100), startAt: 80f);
        Until("the finish", () => Player.isCompleted);
        Step("touch something deadly", () => Player.InduceKill());
        // Waiting past the win screen's delay gives a wrongly queued fail screen time to appear
        // too.
        Seconds(PlayInterface.WinScreenDelay + 0.5f);
        AssertThat("the attempt", Flow.lastAttempt, a => a is { won: true });
        AssertThat("the win screen", Shown(Screens.winScreen), s => s);
        AssertThat("the fail screen", Shown(Screens.failScreen), s => !s);
        // Joining the reports checks number and value at once: a second report for the death would
        // read "True,False".
        AssertThat("play reports", string.Join(",", Flow.playReports), r => r == "True");
    }

    /// <summary>
    /// One case plays two levels in a row, first to a death and then to a finish, so both screens
    /// are checked under the same login state.
    /// </summary>
    [Theory]
    [InlineData(false, "Login to collect gems")]
    [InlineData(true, "0 gems")]
    public void BothResultScreensSayWhatBecameOfTheGems(bool signedIn, string line)
    {
        StartLevel(course: SpikedLane(), loggedIn: signedIn);
        Until("the death on the spikes", () => Player.isDead);
        AssertThat("the fail screen's gem line", Flow.gemTextFail!.text, t => t == line);
        // Only the last request is compared, since other haptics may have been asked for during
        // the run.
        AssertThat("the haptics", Host.Runtime.GetSystem<HapticsSystem>().requests, r => r.Count > 0 && r[^1] == HapticPattern.Failure);
        StartLevel(course: Lane(100), startAt: 80f, loggedIn: signedIn);
        Until("the finish", () => Flow.hasFinished);
        AssertThat("the win screen's gem line", Flow.gemTextWin!.text, t => t == line);
    }

    [Fact]
    public void APreviewSetsTheBuildersFlagOnAFinishAndClearsItOnADeathWithoutReportingEitherAndKeepsEachAttemptsPath()
    {
        OfflineGame.Configure(Host);
        Korvex.Tests.Gameplay.Player.TestCourse.FillSpeedTable();
        GlobalManager.PlayerSensitivity = 1f;
        Generator.IsEditorPreview = true;
        Generator.Engine = LevelSerializationEngine.Lightning;
        // A stale one-point path is planted so that the length check further down can only pass if
        // this attempt recorded its own.
        PlayerTracker.LatestPositions = [System.Numerics.Vector3.One];
        DataStructures.SerializeLevel(SpikedLane(), GlobalManager.CurrentWIPLevel);
        PlayScene.Start(Host, frames: 2);
        var player = Entity.FindObjectOfType<Korvex.Player>()!;
        var flow = Assert.IsType<GameEvents>(player.gameEventsDesktop);
        AssertThat("the preview marker", flow.previewText!.activeInHierarchy, on => on);

        Until("the death on the spikes", () => player.isDead);
        AssertThat("the builder's flag after a death", LevelBuilder.IsCompletable, f => !f);
        Step("retry", () => flow.Retry(false));
        // Read after the retry and kept in a local, because the next attempt replaces the static
        // array. The path should end at the spikes, which stand at z 5.
        var first = PlayerTracker.LatestPositions!;
        AssertThat("the first attempt's path", first.Length, n => n > 10);
        AssertThat("its last point", first[^1].Z, z => z is > 0f and < 6f);

        Until("the body is back at the start", () => !player.isDead, maxFrames: 120);
        // The spikes cover x -2 to 2, so the body has to be steered clear of them to reach the
        // finish.
        Hold(Key.LeftArrow, 0.4f);
        Until("the finish past the spikes", () => player.isCompleted, maxFrames: 1200);
        AssertThat("the builder's flag after a finish", LevelBuilder.IsCompletable, f => f);
        Step("retry again", () => flow.Retry(true));
        // Recording starts again before the body is put back, so the new path begins where the last attempt ended.
        AssertThat("the second path, on its own", PlayerTracker.LatestPositions!, p => p[0].Z > 0f && p.Any(q => q.Z < -45f) && p[^1].Z > 100f);
        // A preview must leave no trace outside the builder: no play report, no folder of personal
        // bests and no ghost, even after the finish.
        AssertThat("play reports", flow.playReports.Count, n => n == 0);
        AssertThat("personal bests kept for a level being built", Directory.Exists(PersonalBests.Folder), e => !e);
        AssertThat("the ghost", flow.ghost!.ghostBody!.activeSelf, on => !on);
    }

    [Fact]
    public void PlayingALevelThatIsNotAPreviewDropsThePathOfTheLastPreview()
    {
        // Planted as if left by a preview; null afterwards shows that starting an ordinary level
        // clears it.
        PlayerTracker.LatestPositions = [System.Numerics.Vector3.One];
        StartLevel(course: Lane(100));
        AssertThat("the preview path", PlayerTracker.LatestPositions, p => p is null);
        AssertThat("the preview marker", Flow.previewText!.activeInHierarchy, on => !on);
    }

    [Fact]
    public void HHidesThePlayInterfaceUntilItIsPressedAgainEvenInTheNextLevel()
    {
        StartLevel(course: Lane(100));
        Step("press H", () => Tap(Key.H));
        AssertThat("the interface", Flow.canvas!.entity.activeSelf, on => !on);
        // Loading another level builds a new canvas, and Flow now refers to that one, so the
        // hidden state must have outlived the scene.
        StartLevel(course: Lane(200));
        AssertThat("the next level's interface", Flow.canvas!.entity.activeSelf, on => !on);
        Step("press H again", () => Tap(Key.H));
        AssertThat("the interface", Flow.canvas!.entity.activeSelf, on => on);
    }

    [Fact]
    public void ARetryWithinASecondOfDyingRestartsTheMusicAndTheFadeDoesNotSilenceIt()
    {
        StartLevel(course: SpikedLane());
        var music = AudioManager.Instance!.musicSource!;
        Until("the death on the spikes", () => Player.isDead);
        // Long enough for the fade to have begun, short enough that the retry comes while it is
        // still under way.
        Seconds(0.4f);
        AssertThat("the music fading", music.volume, v => v < Engine.Storage.Preferences.GetFloat("MusicVolume"));
        // Taken before the retry, so only a fresh start of the music raises the count above it.
        var plays = music.playCount;
        Step("retry", () => Tap(Key.R));
        Until("the restart of the music", () => music.playCount, n => n > plays, maxFrames: 120);
        // Outlasts what was left of the fade; if it were still running, the volume would have
        // dropped below the preference by now.
        Seconds(1.5f);
        AssertThat("the music", music.isPlaying, p => p);
        AssertThat("its volume", music.volume, v => v == Engine.Storage.Preferences.GetFloat("MusicVolume") && v > 0f);
    }

    [Fact]
    public void EscapePausesAndResumesRRetriesFromThePauseScreenAndEnterRetriesAfterAFailure()
    {
        StartLevel(course: SpikedLane());
        Seconds(0.5f);
        Step("Escape", () => Tap(Key.Escape));
        // Gives the popup frames to open while game time stands still.
        Frames(20);
        AssertThat("time", Time.timeScale, s => s == 0f);
        AssertThat("the pause screen", Shown(Screens.pauseScreen), s => s);
        AssertThat("the music", AudioManager.Instance!.musicSource!.isPlaying, p => !p);
        var z = Player.transform.position.Z;
        Frames(30);
        // Exact equality is meant: with the time scale at 0 the body must not move at all in 30
        // frames.
        AssertThat("the body while paused", Player.transform.position.Z, now => now == z);

        Step("Escape again", () => Tap(Key.Escape));
        Frames(20);
        AssertThat("time", Time.timeScale, s => s == 1f);
        AssertThat("the pause screen", Shown(Screens.pauseScreen), s => !s);

        Step("pause and press R", () => Flow.Pause());
        Step("R", () => Tap(Key.R));
        AssertThat("time after a retry from the pause screen", Time.timeScale, s => s == 1f);
        // The run starts near z -50, so a place before -45 shows that the body really was put
        // back, not merely released from the pause.
        Until("the body is back at the start", () => Player.transform.position.Z, now => now < -45f, maxFrames: 120);

        Until("the death on the spikes", () => Player.isDead, maxFrames: 900);
        Seconds(PlayInterface.FailScreenDelay + 0.4f);
        AssertThat("the fail screen", Shown(Screens.failScreen), s => s);
        Step("Enter", () => Tap(Key.Enter));
        Until("the next attempt", () => !Player.isDead && !Flow.hasFinished, maxFrames: 120);
        // The two are R on the pause screen and Enter on the fail screen; pausing and resuming add
        // nothing.
        AssertThat("retries", Flow.retries, n => n == 2);
    }

    [Fact]
    public void TheFailScreenWaitsForTheDeathsBurstAndARetryDuringTheWaitLeavesNoScreenBehind()
    {
        StartLevel(course: SpikedLane());
        Until("the death on the spikes", () => Player.isDead);
        // Checked a few frames after the death, when the particles are out but the screen's delay
        // has not yet passed.
        Frames(3);
        AssertThat("the burst round the body", Player.GetComponentsInChildren<Korvex.Engine.Rendering.ParticleSystem>().Sum(p => p.particleCount), n => n > 0);
        AssertThat("the fail screen during the burst", Shown(Screens.failScreen), s => !s);
        Until("the fail screen", () => Shown(Screens.failScreen), maxFrames: 120);

        Step("retry", () => Tap(Key.R));
        Until("the next death", () => Player.isDead && !Shown(Screens.failScreen), maxFrames: 900);
        // This retry falls inside the delay, so the screen already due for the death has to be
        // called off.
        Step("R at once, before the screen", () => Tap(Key.R));
        // Runs past the moment at which the screen would have opened, or its absence would prove
        // nothing.
        Seconds(PlayInterface.FailScreenDelay + 0.5f);
        AssertThat("the new attempt", Player.isDead, dead => !dead);
        AssertThat("the fail screen over it", Shown(Screens.failScreen), s => !s);
    }

    [Fact]
    public void LeavingFromThePauseScreenResumesTimeAndRunsWhatTheStarterSet()
    {
        StartLevel(course: Lane(100));
        var left = 0;
        // Counts calls instead of setting a flag, so leaving twice would be noticed.
        Generator.OnExit = () => left++;
        Step("pause", () => Flow.Pause());
        Step("leave", () => Flow.GoBack());
        AssertThat("time", Time.timeScale, s => s == 1f);
        AssertThat("the starter's exit", left, n => n == 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHudCountsAttemptsAcrossRetriesAndShowsTheGemsOfTheAttemptInBothVariants(bool phone)
    {
        if (phone)
        {
            // Set before the level starts, because the scene chooses its live variant from the
            // platform.
            Application.platform = RuntimePlatform.Android;
        }
        StartLevel(course: SpikedLane(), loggedIn: true);
        var stats = Flow.GetComponentInChildren<PlayStats>()!;
        AssertThat("the live variant's figures", stats.entity.activeInHierarchy, on => on);
        Frames(2);
        AssertThat("the first attempt", stats.attemptText!.text, t => t == "Attempt 1");
        // The count is set directly, as the course has no gems to collect.
        Step("collect gems", () => Player.gemCount = 3);
        Frames(2);
        AssertThat("the gem count", stats.gemText!.text, t => t == "3");
        Until("the death on the spikes", () => Player.isDead);
        // The text is compared with the flow's own progress; ruling out "0 %" keeps the check from
        // passing on a display that never moved. The spikes at z 5 are a little over a third of
        // the way, (5 + 50) / 150.
        AssertThat("the progress", stats.progressText!.text, t => t == PersonalBests.FormatProgress(Flow.Progress) && t != "0 %");
        Step("retry", () => Tap(Key.R));
        Until("the next attempt", () => !Player.isDead, maxFrames: 120);
        Frames(2);
        AssertThat("the second attempt", stats.attemptText.text, t => t == "Attempt 2");
        AssertThat("the gems of a new attempt", stats.gemText.text, t => t == "0");
        // Retrying while the body is still alive counts as a new attempt too.
        Step("retry again", () => Flow.Retry(false));
        Frames(2);
        AssertThat("the third attempt", stats.attemptText.text, t => t == "Attempt 3");
        Step("press H", () => Tap(Key.H));
        AssertThat("the figures hide with the HUD", stats.entity.activeInHierarchy, on => !on);
    }

    [Fact]
    public void SignedOutTheHudHasNoGemCount()
    {
        StartLevel(course: Lane(100));
        Frames(2);
        var stats = Flow.GetComponentInChildren<PlayStats>()!;
        AssertThat("the gem slot", stats.gemSlot!.activeSelf, on => !on);
        // Comparing the two widths as well shows that the pill really is narrower without the gem
        // slot.
        AssertThat("the pill, closed up", stats.pill!.sizeDelta.X, w => w == stats.widthWithoutGems && w < stats.widthWithGems);
    }

    [Fact]
    public void OnAPhoneOnlyThePhoneInterfaceIsLiveWithABarAlongEachSide()
    {
        Application.platform = RuntimePlatform.Android;
        StartLevel(course: Lane(100));
        var desktop = (GameEvents)Player.gameEventsDesktop!;
        var mobile = (GameEvents)Player.gameEventsMobile!;
        AssertThat("the desktop variant", desktop.entity.activeInHierarchy, on => !on);
        AssertThat("the live flow", Korvex.Player.Live(desktop, mobile), f => f == mobile);
        AssertThat("its bars", mobile.progressBars.Count, n => n == 2);
        Seconds(3f);
        // The bar may trail the progress by up to 0.05, and the lower bound of 0.1 rules out a
        // match of two values stuck at zero.
        AssertThat("the bars follow the player", mobile.progressBars[0].fillAmount, f => MathF.Abs(f - mobile.Progress) < 0.05f && f > 0.1f);
    }

    [Fact]
    public void WithTheWholeLevelGeneratorTheMusicStartsAndAFinishShowsItsTimeAndARetryRunsAgain()
    {
        OfflineGame.Configure(Host);
        Korvex.Tests.Gameplay.Player.TestCourse.FillSpeedTable();
        GlobalManager.PlayerSensitivity = 1f;
        // Chosen before loading, so the level is built by the whole-level generator, and started
        // at 80 to keep the run to the finish short.
        GlobalManager.PlayGenerator = GeneratorChoice.WholeLevel;
        GameScene.StartDistance = 80f;
        PlayScene.LoadWholeLevel(Host, Lane(100), frames: 2);
        var player = Entity.FindObjectOfType<Korvex.Player>()!;
        var flow = Assert.IsType<GameEvents>(player.gameEventsDesktop);
        AssertThat("the music", AudioManager.Instance!.musicSource!.isPlaying, p => p);
        Until("the finish", () => flow.hasFinished, maxFrames: 600);
        AssertThat("the result", flow.lastAttempt, a => a is { won: true, time: > 0f });
        Until("the win screen", () => Shown(flow.GetComponent<PlayInterface>()!.winScreen), maxFrames: 120);
        Step("retry", () => flow.Retry(true));
        Until("the next attempt", () => !player.isCompleted && !flow.hasFinished, maxFrames: 120);
    }

    [Fact]
    public void LeavingADownloadedLevelReturnsToTheMenu()
    {
        OfflineGame.Configure(Host);
        Korvex.Tests.Gameplay.Player.TestCourse.FillSpeedTable();
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        // The file is named after the level's id, and the generator is given that id below instead
        // of a path.
        DataStructures.SerializeLevel(Lane(100), Path.Combine(GlobalManager.DownloadedLevelsPath, "7.level"));
        Generator.CurrentLevelID = 7;
        Generator.Engine = LevelSerializationEngine.Lightning;
        // What the level browser sets as its way back.
        Generator.OnExit = () => SceneManager.LoadSceneAsync(LucentUIScene.Name);
        PlayScene.Start(Host, frames: 2);
        var flow = Assert.IsType<GameEvents>(Entity.FindObjectOfType<Korvex.Player>()!.gameEventsDesktop);
        AssertThat("the level", flow.showsLoadProblem, p => !p);
        Step("pause", () => Tap(Key.Escape));
        // The button is found by the names "Surface" and "Leave" in the pause screen; renaming
        // either breaks this step.
        Step("leave", () => flow.GetComponent<PlayInterface>()!.pauseScreen!.transform.Find("Surface")!.Find("Leave")!.entity.GetComponent<Button>()!.OnClick());
        // The exit loads the menu asynchronously, so the scene changes some frames after the
        // click.
        Until("the menu", () => SceneManager.GetActiveScene().name, n => n == LucentUIScene.Name, maxFrames: 30);
        AssertThat("time", Time.timeScale, s => s == 1f);
    }

    [Fact]
    public void TheLoadingCardFadesWithTheBlurBehindItAndTheBlurComesBackAfterwards()
    {
        StartLevel(course: Lane(100));
        var blur = Engine.Rendering.RenderPipelineSettings.current.blur;
        // Remembered while the card is still opaque, as the reference for both the weakening and
        // the return.
        var (passes, downsample) = (blur.settings.blurPasses, blur.settings.downsample);
        var card = Flow.loadScreen!;
        Seconds(1.4f);
        AssertThat("the card before its fade", (card.activeSelf, Flow.loadScreenCanvasGroup!.alpha), c => c is (true, 1f));
        var weakest = int.MaxValue;
        for (var i = 0; i < 60 && card.activeSelf; i++)
        {
            Frames(1);
            // Folds both settings into one number in which passes weigh more: 3 passes with
            // downsample 2 give 32, 2 passes with downsample 4 give 24. The order holds while
            // downsample stays below 10.
            weakest = Math.Min(weakest, blur.settings.blurPasses * 10 + blur.settings.downsample);
        }
        AssertThat("the card after its fade", card.activeSelf, on => !on);
        AssertThat("the weakest blur seen (passes, downsample)", weakest, w => w < passes * 10 + downsample);
        AssertThat("the blur afterwards", (blur.settings.blurPasses, blur.settings.downsample), b => b == (passes, downsample));
    }

    [Fact]
    public void ThePauseButtonPausesAndEnterThenResumes()
    {
        StartLevel(course: Lane(100));
        // Lets the loading card fade out first, so that it does not lie over the button when the
        // click comes.
        Seconds(2.5f);
        // The button's centre on a 1920×1080 screen: top right, clear of the edges.
        Step("click the pause button", () => Host.Click(new System.Numerics.Vector2(1856f, 56f)));
        AssertThat("paused", Flow.isPaused, p => p);
        Frames(20);
        Step("Enter", () => Tap(Key.Enter));
        AssertThat("paused", Flow.isPaused, p => !p);
    }

    [Fact]
    public void APreviewLeftAtOnceLeavesAnEmptyOrOnePointPath()
    {
        OfflineGame.Configure(Host);
        Generator.IsEditorPreview = true;
        Generator.Engine = LevelSerializationEngine.Lightning;
        Generator.OnExit = () => { };
        DataStructures.SerializeLevel(Lane(100), GlobalManager.CurrentWIPLevel);
        // A single frame leaves time for one recorded point at most.
        PlayScene.Start(Host, frames: 1);
        Step("leave", () => Assert.IsType<GameEvents>(Entity.FindObjectOfType<Korvex.Player>()!.gameEventsDesktop).GoBack());
        // The pattern also fails on null, so leaving must hand over an array even when nothing was
        // recorded.
        AssertThat("the path", PlayerTracker.LatestPositions, p => p is { Length: <= 1 });
    }
}
