/*
 * Drives the main menu through a headless host, by simulated keys, direct clicks and widget
 * values, and checks the scenes, popups, settings and focus that result. NewRun stands for a
 * program start: it resets the process state and builds a host over a folder that belongs to the
 * test, so a test can dispose one host and start another to see what was stored. OpenMenu then
 * loads the menu scene and lets its start-up finish. Most results are read from static state such
 * as GlobalManager, Preferences and LucentUIEvents.Instance, which is why Dispose resets the
 * process state again.
 */
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Tests.Frontend;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// The opener is a static delegate that one test replaces. Field initialisers run before the
    /// constructor body, so this holds the value from before the test, and Dispose puts it back.
    /// </summary>
    private readonly Func<string, bool> browser = Application.urlOpener;
    /// <summary>
    /// The GUID gives each test instance its own folder, so stored preferences and levels cannot
    /// leak from one test into another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvex-menu-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost host;

    public MainMenuTests()
    {
        host = NewRun();
        // With the flag set, opening the menu stays in the menu. Without it the menu moves on to
        // the tutorial, as the first-run test shows after clearing the preferences.
        Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
    }

    // A program start: clean process state over the test's storage folder, which outlives the run.
    private HeadlessHost NewRun(int width = 1920, int height = 1080)
    {
        ProcessState.Reset();
        // At 0.02 seconds a frame, RunSeconds(0.3f) covers about 15 frames; waits in the tests are
        // sized against this step.
        var h = new HeadlessHost(folder, frameTime: 0.02f, screenWidth: width, screenHeight: height);
        OfflineGame.Configure(h);
        return h;
    }

    public void Dispose()
    {
        Application.urlOpener = browser;
        // The host goes before the folder it works on is deleted, and the recursive delete also
        // removes whatever levels and preferences the test stored.
        host.Dispose();
        ProcessState.Reset();
        Directory.Delete(folder, recursive: true);
    }

    private void OpenMenu()
    {
        host.LoadScene(LucentUIScene.Name);
        // Long enough to pass the OnShow event, which fires about 0.1 seconds after the scene
        // starts, so start-up work hung on it is done before a test looks.
        host.RunSeconds(0.3f);
    }

    /// <summary>
    /// Finds a settings control by the preference key it stores under. Single throws when no
    /// control or more than one has the key, so a lookup also proves that the key is unique for
    /// that control type in the loaded scene.
    /// </summary>
    private static T Widget<T>(string key) where T : Component
        => Entity.FindObjectsOfType<T>().Single(w => w switch
        {
            Checkbox c => c.preferenceKey == key,
            Slider s => s.preferenceKey == key,
            Dropdown d => d.preferenceKey == key,
            _ => false,
        });

    [Fact]
    public void TheShippedLevelsAreListedInOrderWithTheirNames()
    {
        var levels = SampleLevels.Load();
        Assert.True(levels.Count >= 5);
        Assert.All(levels, l => Assert.True(File.Exists(l.path), l.path));
        Assert.Equal(("Moss Garden", "Korvex"), SampleLevels.TitleOf(levels[1].path));
        // The test never creates custom.level, so this title comes from the path alone: the file
        // name without its extension, with a fixed text in place of the author.
        Assert.Equal(("custom", "a level file"), SampleLevels.TitleOf(Path.Combine(host.StorageFolder, "custom.level")));
    }

    [Fact]
    public void TheFirstRunStoresThatItHappenedAndPlaysTheTutorialOnceLaterRunsStayInTheMenu()
    {
        // Removes the flag the constructor set, which turns this run into a first one.
        Preferences.DeleteAll();
        OpenMenu();
        // The flag is already stored when the menu has opened, before the tutorial is played, so a
        // player who quits during the lesson is not sent through it again.
        Assert.Equal(1, Preferences.GetInt(LucentUIEvents.FirstTimeCompletedKey));
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == TutorialScene.Name, 20));
        Assert.True(Directory.Exists(GlobalManager.DownloadedLevelsPath));

        // Leaving the lesson lands in the level browser: the player came to play.
        host.RunFrames(5);
        Assert.IsType<TutorialEvents>(Korvex.Player.Live(Entity.FindObjectOfType<Korvex.Player>()!.tutorialEventsDesktop, null)).GoBack();
        // The condition is evaluated repeatedly while scenes change, when the menu instance may
        // not exist yet; the null-conditional steps make it false then instead of throwing.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == LucentUIScene.Name && LucentUIEvents.Instance?.levelBrowserShowable?.currentState == State.Shown, 120));

        // The next run reads the flag from the folder, so it has to be written out before this
        // host is disposed. It is the menu's own value, since the constructor's was deleted.
        Preferences.Save();
        host.Dispose();
        host = NewRun();
        OpenMenu();
        // Extra time for a wrong move to the tutorial to show itself before the scene name is
        // checked.
        host.RunSeconds(0.5f);
        Assert.Equal(LucentUIScene.Name, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheSettingsReplayTheTutorialAndKeepTheFirstRunDone()
    {
        OpenMenu();
        Entity.Find("ReplayTutorialButton")!.GetComponent<TextButton>()!.OnClick();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == TutorialScene.Name, 20));
        Assert.Equal(1, Preferences.GetInt(LucentUIEvents.FirstTimeCompletedKey));
    }

    [Fact]
    public void ResetSettingsForgetsEverySettingAndTheLoginButKeepsTheFirstRunAndReloadsTheMenu()
    {
        OpenMenu();
        // These values differ from the ones expected after the reset, so the later assertions
        // cannot pass just because nothing happened.
        Widget<Checkbox>("DarkTheme").Value = true;
        Widget<Slider>(VolumeDefaults.MusicKey).Value = 0.1f;
        GlobalManager.IsLoggedIn = true;
        LucentUIEvents.Instance!.ResetSettings();
        host.RunSeconds(0.5f);

        Assert.Equal(LucentUIScene.Name, SceneManager.GetActiveScene().name);
        Assert.False(GlobalManager.IsLoggedIn);
        Assert.Equal(1, Preferences.GetInt(LucentUIEvents.FirstTimeCompletedKey));
        // The widget is looked up again rather than kept from before, because the reload replaces
        // the scene and its controls.
        Assert.False(Widget<Checkbox>("DarkTheme").Value);
        Assert.Equal(GlobalManager.uiTheme.Light, GlobalManager.UITheme);
        Assert.Equal(VolumeDefaults.ForPlatform().Single(d => d.key == VolumeDefaults.MusicKey).value, Preferences.GetFloat(VolumeDefaults.MusicKey));
    }

    [Fact]
    public void TheResolutionListNamesEveryModeAndSelectsTheLastMatchOfTheCurrentSize()
    {
        // The modes are reported before the menu opens, because the list is filled from them on
        // opening. The default 1920x1080 window matches rows 1 and 2, and the later one wins,
        // hence index 2.
        Screen.ReportResolutions([new Resolution(1280, 720, 60), new Resolution(1920, 1080, 60), new Resolution(1920, 1080, 144)]);
        OpenMenu();
        var list = LucentUIEvents.Instance!.resolutionDropdown!;
        Assert.Equal(["1280x720|@60Hz", "1920x1080|@60Hz", "1920x1080|@144Hz"], list.options);
        Assert.Equal(2, list.SelectedIndex);
        Assert.Equal("1920x1080", Dropdown.ClosedLabel(list.options[1]));
        Assert.Equal("1920x1080", list.labelText!.text);

        list.SelectedIndex = 0;
        host.RunFrame();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
    }

    [Fact]
    public void AWindowOfNoListedSizeKeepsItsSizeAtStart()
    {
        host.Dispose();
        // Replaces the constructor's host with a 1500x800 window, a size the resolution list does
        // not hold. Opening the menu must neither resize it to a listed mode nor label it as one.
        host = NewRun(1500, 800);
        Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
        OpenMenu();
        Assert.Equal((1500, 800), (Screen.width, Screen.height));
        Assert.Equal("1500x800", LucentUIEvents.Instance!.resolutionDropdown!.labelText!.text);
    }

    [Fact]
    public void OnShowFiresATenthOfASecondAfterTheMenuStartsAndIsEmptiedAfterwards()
    {
        var fired = 0;
        // The listener is added before the scene loads, so the event has to exist without a menu
        // and keep its listeners through the load.
        LucentUIEvents.OnShow!.AddListener(() => fired++);
        host.LoadScene(LucentUIScene.Name);
        host.RunSeconds(0.06f);
        Assert.Equal(0, fired);
        // Brings the total to about 0.16 seconds, past the 0.1 second mark that the earlier 0.06
        // had not reached.
        host.RunSeconds(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(0, LucentUIEvents.OnShow!.listenerCount);
        // A second menu start fires the event again, but the listeners were cleared after the
        // first time, so the count stays at 1.
        host.LoadScene(LucentUIScene.Name);
        host.RunSeconds(0.3f);
        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData(BuildType.Stable, false, true)]
    [InlineData(BuildType.Beta, true, false)]
    [InlineData(BuildType.Dev, true, false)]
    public void TestBuildsWelcomeOncePerRunAndOnlyStableBuildsCheckForUpdates(BuildType build, bool welcome, bool updateCheck)
    {
        GlobalManager.KorvexBuildType = build;
        OpenMenu();
        var popup = LucentUIManager.Instance!.blackoutPopup!;
        Assert.Equal(welcome, popup.currentState == State.Shown);
        Assert.Equal(updateCheck, LucentUIEvents.UpdateCheckRequested);
        if (welcome)
        {
            Assert.Equal("Korvex Beta", popup.titleText!.text);
            Assert.Contains("<b>" + Application.version + "</b>", popup.contentText!.text, StringComparison.Ordinal);
            host.TapKey(Key.Escape);
            host.RunSeconds(0.5f);
            Assert.NotEqual(State.Shown, popup.currentState);
        }
        // The second opening happens in the same run, so even a Beta or Dev build must not greet
        // again; a flag in process state, not the scene, has to remember it.
        OpenMenu();
        Assert.NotEqual(State.Shown, LucentUIManager.Instance!.blackoutPopup!.currentState);
    }

    [Theory]
    [InlineData(false, GlobalManager.antialiasingType.SMAA_High, AntialiasingMode.SMAAHigh)]
    [InlineData(false, GlobalManager.antialiasingType.SMAA_Low, AntialiasingMode.SMAALow)]
    [InlineData(false, GlobalManager.antialiasingType.FXAA_Low, AntialiasingMode.FXAA)]
    [InlineData(false, GlobalManager.antialiasingType.Disabled, AntialiasingMode.None)]
    [InlineData(true, GlobalManager.antialiasingType.SMAA_High, AntialiasingMode.None)]
    public void ThePlaySceneTakesTheGraphicsSettingsAndPerformanceModeOverridesThem(bool performance, GlobalManager.antialiasingType aa, AntialiasingMode expected)
    {
        GlobalManager.ReducedGraphics = performance;
        GlobalManager.AntialiasingType = aa;
        GlobalManager.MotionBlur = true;
        // Set to the opposite of performance mode, so the shader keyword checked below follows
        // this setting itself and does not show an override.
        GlobalManager.VertexDisplacement = !performance;
        LevelLauncher.Prepare(SampleLevels.Load()[1].path);
        host.LoadScene(GameScene.Name);
        host.RunFrames(3);
        var camera = Camera.main!;
        Assert.Equal(expected, camera.antialiasing);
        Assert.Equal(!performance, camera.postProcessing);
        Assert.Equal(performance ? LightShadows.None : LightShadows.Soft, RenderSettings.sun!.shadows);
        // Motion blur stays on in performance mode too, unlike antialiasing, post-processing and
        // shadows.
        Assert.True(RenderSettings.motionBlur);
        Assert.Equal(!performance, Shader.IsKeywordEnabled(GameSettingsUpdater.VertexDisplacementKeyword));
        // The menu scene switches automatic physics off, so the play scene has to switch it back
        // on or nothing in the level would move by physics.
        Assert.True(Physics.autoSimulation);
        var theme = GlobalManager.FindTheme(GlobalManager.CurrentThemeID)!;
        Assert.Same(theme.ambientParticleColourGradient, Entity.Find("AmbientParticles")!.GetComponent<ParticleSystem>()!.startColor);
    }

    /// <summary>
    /// The changed run sets swivel, shaders and displacement to false, which is also what the wipe
    /// below leaves, so for those three it takes the unchanged run, with its stored defaults, to
    /// tell a missed setting apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALevelOpenedWithoutTheMenuGetsTheSettingsTheMenuWouldHaveApplied(bool changed)
    {
        OpenMenu();
        if (changed)
        {
            Widget<Checkbox>("PerformanceMode").Value = true;
            Widget<Checkbox>("CameraSwivel").Value = false;
            Widget<Checkbox>("AdvancedShaders").Value = false;
            Widget<Checkbox>("MotionBlur").Value = true;
            Widget<Checkbox>("VertexDisplacement").Value = false;
            Widget<Dropdown>("Antialiasing").SelectedIndex = 2;
            Widget<Slider>("PlayerSensitivity").Value = 1.5f;
        }
        // Boxes the seven settings as one tuple, whose equality compares member by member, so the
        // menu's result and the later one are checked in a single assertion.
        static object Applied() => (GlobalManager.PlayerSensitivity, GlobalManager.CameraSwivel, GlobalManager.UseAdvancedShaders,
            GlobalManager.VertexDisplacement, GlobalManager.MotionBlur, GlobalManager.ReducedGraphics, GlobalManager.AntialiasingType);
        var fromTheMenu = Applied();
        // What a fresh process has before any scene ran, then what the program applies when it skips the menu.
        GlobalManager.PlayerSensitivity = 0f;
        GlobalManager.CameraSwivel = GlobalManager.UseAdvancedShaders = GlobalManager.VertexDisplacement = GlobalManager.MotionBlur = GlobalManager.ReducedGraphics = false;
        GlobalManager.AntialiasingType = GlobalManager.antialiasingType.Disabled;
        // Rebuilds the settings from the preferences without a scene; a setting it skipped would
        // keep the wiped value and break the comparison.
        StoredPlaySettings.Apply();
        Assert.Equal(fromTheMenu, Applied());
    }

    [Fact]
    public void EverySettingIsStoredAndAppliedAgainAfterARestart()
    {
        OpenMenu();
        // The menu does not need physics steps, and this also fixes the state that the play scene
        // must reverse.
        Assert.False(Physics.autoSimulation);
        Widget<Checkbox>("PerformanceMode").Value = true;
        Widget<Checkbox>("CameraSwivel").Value = false;
        Widget<Checkbox>("AdvancedShaders").Value = false;
        Widget<Checkbox>("MotionBlur").Value = true;
        Widget<Checkbox>("VertexDisplacement").Value = false;
        Widget<Checkbox>("DarkTheme").Value = true;
        Widget<Checkbox>("TransparencyEffects").Value = false;
        Widget<Checkbox>("Animations").Value = false;
        Widget<Dropdown>("Antialiasing").SelectedIndex = 3;
        Widget<Slider>("RenderScale").Value = 0.75f;
        Widget<Slider>("PlayerSensitivity").Value = 1.5f;
        Widget<Slider>("EditorDragSensitivity").Value = 0.5f;
        Widget<Slider>(VolumeDefaults.SFXKey).Value = 0.25f;
        Preferences.Save();

        host.Dispose();
        host = NewRun();
        // Set to 1 by hand so that the 0.75 expected below can come from nowhere but the stored
        // slider value being applied again.
        RenderSettings.renderScale = 1f;
        OpenMenu();
        Assert.True(GlobalManager.ReducedGraphics);
        Assert.False(GlobalManager.CameraSwivel);
        Assert.False(GlobalManager.UseAdvancedShaders);
        Assert.True(GlobalManager.MotionBlur);
        Assert.False(GlobalManager.VertexDisplacement);
        Assert.Equal(GlobalManager.uiTheme.Dark, GlobalManager.UITheme);
        Assert.Equal(Theme.Dark, LucentUIManager.Instance!.Theme);
        Assert.False(GlobalManager.UITransparencyEffects);
        Assert.False(LucentUIManager.Instance.Animations);
        // Index 3 of the antialiasing list stands for SMAA_High, so reordering its options would
        // change what stored choices mean.
        Assert.Equal(GlobalManager.antialiasingType.SMAA_High, GlobalManager.AntialiasingType);
        Assert.Equal(0.75f, RenderSettings.renderScale, 3);
        Assert.Equal(1.5f, GlobalManager.PlayerSensitivity, 3);
        // The slider's key is EditorDragSensitivity while the value lands in
        // EditorPlacementSensitivity; the two names have to be kept linked.
        Assert.Equal(0.5f, GlobalManager.EditorPlacementSensitivity, 3);
        Assert.Equal(0.25f, Preferences.GetFloat(VolumeDefaults.SFXKey), 3);
    }

    [Fact]
    public void TheKeyboardAloneOpensPlayStartsALevelAndComesBackToThePlayPanel()
    {
        OpenMenu();
        host.TapKey(Key.Tab);
        host.TapKey(Key.Enter);
        host.RunSeconds(0.4f);
        var play = (Popup)LucentUIEvents.Instance!.levelBrowserShowable!;
        Assert.Equal(State.Shown, play.currentState);
        host.TapKey(Key.Escape);
        host.RunSeconds(0.4f);
        Assert.Equal(State.Hidden, play.currentState);

        // The panel opens on its search field; Down goes into the list, one row per press.
        host.TapKey(Key.Enter);
        host.RunSeconds(0.4f);
        host.TapKey(Key.DownArrow);
        // The first press leaves the search field for row 0 and the second reaches row 1, which is
        // why the level at index 1 is expected to start.
        host.TapKey(Key.DownArrow);
        host.TapKey(Key.Enter);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == GameScene.Name, 20));
        Assert.Equal(SampleLevels.Load()[1].name, Generator.CurrentLevelName);
        host.RunFrames(5);
        Entity.FindObjectOfType<GameEvents>()!.GoBack();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == LucentUIScene.Name, 20));
        host.RunSeconds(0.5f);
        Assert.Equal(State.Shown, LucentUIEvents.Instance!.levelBrowserShowable!.currentState);
        // Playing a shipped level must not create the work-in-progress file, which belongs to the
        // builder.
        Assert.False(File.Exists(GlobalManager.CurrentWIPLevel));
    }

    [Fact]
    public void SettingsTabsSwapOnePageForTheOtherAndTabSkipsThePagesNotOnShow()
    {
        OpenMenu();
        // Five presses walk from no selection to the settings button, so adding or removing a
        // focusable menu entry before it changes this count.
        for (var i = 0; i < 5; i++)
        {
            host.TapKey(Key.Tab);
        }
        Assert.Equal("SettingsButton", EventSystem.current.currentSelectedGameObject!.name);
        host.TapKey(Key.Enter);
        host.RunSeconds(0.5f);
        var pages = Entity.FindObjectOfType<SettingsTabs>()!.view!.pages;
        Assert.Equal(["Graphics"], pages.Where(p => p.currentState == State.Shown).Select(p => p.id));

        host.TapKey(Key.Tab);
        host.TapKey(Key.Tab);
        Assert.Equal("InterfaceTab", EventSystem.current.currentSelectedGameObject!.name);
        host.TapKey(Key.Enter);
        host.RunSeconds(0.5f);
        Assert.Equal(["Interface"], pages.Where(p => p.currentState == State.Shown).Select(p => p.id));
        // Past the last tab the focus lands on the shown page's first switch, not on a hidden graphics one.
        host.TapKey(Key.Tab);
        host.TapKey(Key.Tab);
        host.TapKey(Key.Tab);
        // The focus sits on the switch inside the row, so the row is recognised by the name of the
        // parent.
        Assert.Equal("DarkThemeRow", EventSystem.current.currentSelectedGameObject!.transform.parent!.entity.name);
        host.TapKey(Key.Space);
        Assert.Equal(GlobalManager.uiTheme.Dark, GlobalManager.UITheme);
        Assert.Equal(Theme.Dark, LucentUIManager.Instance!.Theme);

        // Escape closes an open list first, and only the next one closes the panel.
        var tabs = Entity.FindObjectOfType<SettingsTabs>()!;
        var settings = tabs.entity.GetComponentInParent<Popup>()!;
        // Returns to the graphics page, the one shown first, because the antialiasing list has to
        // be on show before it can be opened.
        tabs.Select(0);
        host.RunSeconds(0.4f);
        var list = Widget<Dropdown>("Antialiasing");
        list.OnClick();
        host.RunFrame();
        Assert.True(list.isOpen);
        host.TapKey(Key.Escape);
        host.RunSeconds(0.3f);
        Assert.False(list.isOpen);
        Assert.Equal(State.Shown, settings.currentState);
        host.TapKey(Key.Escape);
        host.RunSeconds(0.3f);
        Assert.Equal(State.Hidden, settings.currentState);
        // Closing the panel returns the focus to its opener, so keyboard users continue from where
        // they were.
        Assert.Equal("SettingsButton", EventSystem.current.currentSelectedGameObject!.name);
    }

    [Fact]
    public void WithoutSignInTheBuildButtonOpensTheAccountDialogAndLinksOpenOnlyWebAddresses()
    {
        OpenMenu();
        var events = LucentUIEvents.Instance!;
        events.ToggleWIPLevelBrowserShowable();
        host.RunSeconds(0.4f);
        Assert.Equal(State.Shown, events.accountShowable!.currentState);
        Assert.NotEqual(State.Shown, events.wipLevelBrowserShowable!.currentState);
        Assert.Equal(AccountDialogBuilder.PageIds, events.accountPageView!.pages.Select(p => p.id));

        var opened = new List<string>();
        // Records addresses instead of starting a browser, and returns true to report success to
        // the caller.
        Application.urlOpener = u =>
        {
            opened.Add(u);
            return true;
        };
        MenuLinks.Feedback = "https://example.org/feedback";
        events.OpenFeedback();
        // An address with the file scheme must not reach the opener, so the recorded list keeps
        // its single web entry.
        MenuLinks.Feedback = "file:///etc/passwd";
        events.OpenFeedback();
        Assert.Equal(["https://example.org/feedback"], opened);
        Assert.Equal(State.Shown, LucentUIManager.Instance!.blackoutPopup!.currentState);
    }

    [Fact]
    public void TheBuildEntryAsksASignedOutPlayerToSignInAndLeadsASignedInOneIntoTheBuilder()
    {
        OpenMenu();
        var events = LucentUIEvents.Instance!;
        Entity.Find("BuildButton")!.GetComponent<TextButton>()!.OnClick();
        host.RunSeconds(0.4f);
        Assert.Equal((State.Shown, State.Hidden), (events.accountShowable!.currentState, events.wipLevelBrowserShowable!.currentState));

        // The dialog is closed first so that the second click acts on the plain menu, with sign-in
        // as the difference between the two clicks.
        events.accountShowable.Hide();
        GlobalManager.IsLoggedIn = true;
        Entity.Find("BuildButton")!.GetComponent<TextButton>()!.OnClick();
        host.RunSeconds(0.4f);
        Assert.Equal(State.Shown, events.wipLevelBrowserShowable.currentState);
        // More than one level browser can exist in the scene, so the one listing work-in-progress
        // levels is picked by its source.
        Entity.FindObjectsOfType<LevelBrowser>().First(b => b.levelsSource == LevelBrowser.LevelsSource.WIPLevels).CreateNewLevel();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == LevelBuilderScene.Name, 30));
        Assert.True(LevelBuilder.CreateNewLevel);
    }

    [Fact]
    public void APhoneGetsTheTouchMenuWithoutDisplaySettings()
    {
        // The platform is set before the menu loads, because the choice between the desktop and
        // the touch layout is made during loading.
        Application.platform = RuntimePlatform.Android;
        OpenMenu();
        Assert.Equal(LucentUIBase.UIMode.Mobile, LucentUIBase.LoadedUIMode);
        Assert.Equal("MobileUI", LucentUIEvents.Instance!.entity.name);
        Assert.Null(LucentUIEvents.Instance.resolutionDropdown);
        Assert.DoesNotContain(Entity.FindObjectsOfType<Checkbox>(), c => c.preferenceKey == "Fullscreen");
    }
}
