using System.Collections;
using System.Globalization;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The main menu's controller of one interface variant: the menu's start-up, the scene and link buttons, and
/// <see cref="OnShow"/>, through which another scene asks the menu to open something once it is back. The live
/// variant's controller is registered in <see cref="Instance"/>. The settings handlers, the account handlers and
/// the phone games service live in the other parts of this class.
/// </summary>
public partial class LucentUIEvents : Component
{
    public static LucentUIEvents? Instance;

    public const char PasswordChar = '*';

    public const string FirstTimeCompletedKey = "FirstTimeCompleted";

    /// <summary>The once-per-run start-up (first-run level, welcome or update check, phone service) has happened.</summary>
    public static bool OnLoadHasBeenCalled;

    /// <summary>Fired 0.1 s after every menu start, then emptied: add a listener before loading the menu.</summary>
    public static UIEvent? OnShow = new();

    public Showable? levelBrowserShowable;
    public Showable? wipLevelBrowserShowable;
    public Showable? accountShowable;
    public Showable? multiplayerShowable;
    public PageView? accountPageView;
    public PageView? multiplayerPageView;
    public Dropdown? resolutionDropdown;


    /// <summary>Whether the once-per-run start-up asked for the update check (it lives with the installer code).</summary>
    internal static bool UpdateCheckRequested { get; private set; }

    /// <summary>Puts the per-run start-up state back, as at program start (tests; the program starts with it).</summary>
    public static void ResetRunState()
    {
        OnLoadHasBeenCalled = false;
        UpdateCheckRequested = false;
        OnShow = new UIEvent();
    }

    // A size request left by an earlier menu must not be mistaken for one of this frame.
    protected override void Awake() => requestedMode = null;

    protected override void Start()
    {
        StartAutomaticSignIn();
        SetupResolutionDropdown();
        OnShow ??= new UIEvent();
        foreach (var field in PasswordFields())
        {
            if (field is not null)
            {
                field.asteriskChar = PasswordChar;
            }
        }
        StartRoutine(OnLoadEventsAfter(0.1f));
        // Nothing in the menu falls or collides; the play scenes switch the simulation back on.
        Physics.autoSimulation = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // Real time: a play that paused the game may hand the menu a time scale of 0, and the start-up must still run.
    private IEnumerator OnLoadEventsAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        OnLoadEvents();
    }

    public void OnLoadEvents()
    {
        var show = OnShow;
        show?.Invoke();
        show?.RemoveAllListeners();
        if (OnLoadHasBeenCalled)
        {
            return;
        }
        OnLoadHasBeenCalled = true;
        if (!Preferences.HasKey(FirstTimeCompletedKey))
        {
            Preferences.SetInt(FirstTimeCompletedKey, 1);
            Preferences.Save();
            StartFirstRunLevel();
        }
        try
        {
            Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The downloaded-levels folder could not be made: {e.Message}");
        }
        if (GlobalManager.KorvexBuildType == BuildType.Stable)
        {
            UpdateCheckRequested = true;
            StartUpdateCheck();
        }
        else
        {
            ShowBetaWelcome();
        }
        ConnectPhoneGamesService();
    }

    // The first run starts with the lesson.
    private static void StartFirstRunLevel() => SceneManager.LoadSceneAsync(TutorialScene.Name);

    /// <summary>Plays the tutorial again (the settings' entry); the first-run mark stays as it is.</summary>
    public void ReplayTutorial() => SceneManager.LoadSceneAsync(TutorialScene.Name);

    private static void ShowBetaWelcome()
    {
        var popup = LucentUIManager.Instance?.blackoutPopup;
        if (popup is null)
        {
            return;
        }
        popup.SetContent("Korvex Beta", BetaWelcomeText(Application.version), BlackoutPopupSeverity.Default, BlackoutPopupStyle.Ok, () => popup.Hide(), null);
        popup.Show();
    }

    internal static string BetaWelcomeText(string version) => string.Format(CultureInfo.InvariantCulture,
        "<br>Welcome to the Korvex beta, version <b>{0}</b>. This is a development build that is not distributed through the phone stores, " +
        "so the phone games service will not work. Please report problems and tell us what you think with the feedback button of the news panel." +
        "<br><br><size=18><b>New in this build</b><br>A new main menu with settings for graphics, sound, controls and the interface.<br>" +
        "<b>Known issues</b><br>The level builder and the online level browser are still on their way.</size>", version);

    /// <summary>
    /// Deletes every stored setting and the remembered login, keeps the first run done, and reloads the menu, where
    /// every widget starts from its platform default again.
    /// </summary>
    public void ResetSettings()
    {
        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.SetInt(FirstTimeCompletedKey, 1);
        Preferences.Save();
        GlobalManager.ForgetRememberedLogin();
        // The theme's default is the theme in force when the menu is made; a reset means the light one.
        GlobalManager.UITheme = GlobalManager.uiTheme.Light;
        SceneManager.LoadSceneAsync(LucentUIScene.Name);
    }

    public void ToggleMultiplayerShowable() => ToggleIfSignedIn(multiplayerShowable);

    public void ToggleWIPLevelBrowserShowable() => ToggleIfSignedIn(wipLevelBrowserShowable);

    // A player who is not signed in is asked to sign in first.
    private void ToggleIfSignedIn(Showable? showable)
    {
        var target = GlobalManager.IsLoggedIn ? showable : accountShowable;
        target?.Toggle();
    }

    public void SwitchScene(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Log.Warning($"There is no scene \"{name}\" to switch to.");
            return;
        }
        SceneManager.LoadSceneAsync(name);
    }

    public void Quit() => Application.Quit();

    public void OpenWebsite() => Open(MenuLinks.Website);

    public void OpenDiscord() => Open(MenuLinks.Discord);

    public void OpenInstagram() => Open(MenuLinks.Instagram);

    public void OpenTwitter() => Open(MenuLinks.Twitter);

    public void OpenFeedback() => Open(MenuLinks.Feedback);

    private static void Open(string url)
    {
        if (Application.OpenURL(url))
        {
            return;
        }
        Log.Warning($"Could not open {url} in a browser.");
        if (LucentUIManager.Instance?.blackoutPopup is not { } popup)
        {
            return;
        }
        popup.SetContent("Warning", $"The page could not be opened in your browser. You can visit it yourself at <b>{url}</b>.",
            BlackoutPopupSeverity.Warning, BlackoutPopupStyle.Ok, () => popup.Hide(), null);
        popup.Show();
    }

    private void StartUpdateCheck() => StartRoutine(CheckForUpdatesProcess());

    // Seams for the parts of the start-up that live with their own features: the automatic sign-in with the
    // remembered login and the phone games service.
    partial void StartAutomaticSignIn();

    partial void ConnectPhoneGamesService();
}
