using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Process-wide state shared by every scene: server endpoints, the signed-in user, the settings
/// gameplay and rendering read, the current level look, the program's identity and storage paths.
/// </summary>
public static partial class GlobalManager
{
    public enum antialiasingType
    {
        Disabled = 0,
        FXAA_Low = 1,
        SMAA_Low = 2,
        SMAA_High = 3,
    }

    public enum uiTheme
    {
        Light = 0,
        Dark = 1,
    }

    public enum BlockCategory
    {
        Block = 0,
        Decoration = 1,
        Other = 2,
    }

    /// <summary>Used until the program configures its server (no server reachable there, so online features fail cleanly).</summary>
    public const string DefaultServerBaseAddress = "http://127.0.0.1:5080";

    // ----- server endpoints -----

    /// <summary>Scheme and host of the game server, without a trailing slash.</summary>
    public static string ServerBaseAddress { get; private set; } = DefaultServerBaseAddress;

    public static string ServerPHP => ServerBaseAddress + "/server.php";
    public static string ServerAccountsPHP => ServerBaseAddress + "/accounts_test.php";
    public static string ServerNewsPHP => ServerBaseAddress + "/content/getnewsfeed.php";
    public static string ServerBackgroundVideosPHP => ServerBaseAddress + "/content/getbackgroundvideos.php";
    public static string ServerLevelsFolder => ServerBaseAddress + "/levels";
    public static string ServerWipLevelsFolder => ServerBaseAddress + "/wiplevels";
    public const string ServerClientType = CommandProtocol.ClientType;

    /// <summary>Scheme and host of the update server.</summary>
    public static string UpdateServerBaseAddress { get; private set; } = DefaultServerBaseAddress;

    // ----- signed-in user -----

    public static int UserID = -1;
    public static string UserEmail = "NULL";
    public static string Username = "NULL";
    public static DateTime UserCreationDate = DateTime.MinValue;
    public static bool UserIsVerified;
    public static bool IsLoggedIn;
    public static byte[]? UserSalt;

    // ----- settings -----

    public static bool ReducedGraphics;
    public static float PlayerSensitivity;
    public static float EditorPlacementSensitivity;
    public static antialiasingType AntialiasingType = antialiasingType.Disabled;
    public static uiTheme UITheme = uiTheme.Light;
    public static bool UITransparencyEffects;
    public static bool CameraSwivel;
    public static bool UseAdvancedShaders;
    public static bool MotionBlur;
    public static bool VertexDisplacement;

    // ----- current level look -----

    public static byte CurrentThemeID;
    public static byte CurrentSoundtrackID;

    // ----- program identity and platform state -----

    public static int KorvexVersionCode = 30;
    public static BuildType KorvexBuildType = BuildType.Stable;
    public static bool EnableConsoleOutput;
    public static bool IsConnectedToGooglePlay;

    // ----- storage paths -----

    public static string BaseStoragePath { get; private set; } = "";
    public static string CurrentWIPLevel { get; private set; } = "wip.level";
    public static string DownloadedLevelsPath { get; private set; } = "downloaded-levels/";
    public static string DownloadedLevelsDB { get; private set; } = "downloaded-levels/database.dat";
    public static string BackgroundVideoCachePath { get; private set; } = "background-video-cache/";
    public static string InstallerPathWin { get; private set; } = "Korvex Updater.exe";
    public static string InstallerPathMac { get; private set; } = "Korvex Updater.app";
    public static string InstallerPathLinux { get; private set; } = "Korvex Updater";

    static GlobalManager() => Initialise(DefaultServerBaseAddress, DefaultServerBaseAddress, Application.persistentDataPath);

    /// <summary>
    /// Puts every member back to its initial value with the given server addresses and storage folder.
    /// The program calls it once at start-up; tests call it for a clean process state.
    /// </summary>
    public static void Initialise(string serverBaseAddress, string updateServerBaseAddress, string storageFolder)
    {
        ServerBaseAddress = serverBaseAddress.TrimEnd('/');
        OnlineManager.InstallSessionHooks();
        UpdateServerBaseAddress = updateServerBaseAddress.TrimEnd('/');
        SignOutValues();
        ReducedGraphics = false;
        PlayerSensitivity = 0f;
        EditorPlacementSensitivity = 0f;
        AntialiasingType = antialiasingType.Disabled;
        UITheme = uiTheme.Light;
        UITransparencyEffects = false;
        CameraSwivel = false;
        UseAdvancedShaders = false;
        MotionBlur = false;
        VertexDisplacement = false;
        CurrentThemeID = 0;
        CurrentSoundtrackID = 0;
        KorvexVersionCode = 30;
        KorvexBuildType = BuildType.Stable;
        EnableConsoleOutput = false;
        IsConnectedToGooglePlay = false;
        BaseStoragePath = storageFolder;
        CurrentWIPLevel = Path.Combine(storageFolder, "wip.level");
        DownloadedLevelsPath = Path.Combine(storageFolder, "downloaded-levels/");
        DownloadedLevelsDB = Path.Combine(storageFolder, "downloaded-levels/database.dat");
        BackgroundVideoCachePath = Path.Combine(storageFolder, "background-video-cache/");
        InstallerPathWin = Path.Combine(storageFolder, "Korvex Updater.exe");
        InstallerPathMac = Path.Combine(storageFolder, "Korvex Updater.app");
        InstallerPathLinux = Path.Combine(storageFolder, "Korvex Updater");
    }

    /// <summary>Returns the signed-in user's members to their initial values (sign-out).</summary>
    public static void SignOutValues()
    {
        UserID = -1;
        Username = "NULL";
        UserEmail = "NULL";
        UserCreationDate = DateTime.MinValue;
        UserIsVerified = false;
        UserSalt = null;
        IsLoggedIn = false;
        SignOutSession();
    }
}
