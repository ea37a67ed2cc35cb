namespace Korvex.Engine.Core;

/// <summary>The running program: platform, version, frame pacing, storage folder and quitting.</summary>
public static class Application
{
    private static RuntimePlatform? platformOverride;
    private static string dataPath = "";

    /// <summary>The platform; tests and the phone-style interface override it.</summary>
    public static RuntimePlatform platform
    {
        get => platformOverride ?? DetectPlatform();
        set => platformOverride = value;
    }

    public static void ResetPlatform() => platformOverride = null;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static string version { get; set; } = "1.0.0";

    public static string productName { get; set; } = "Korvex";

    /// <summary>Frames per second the host aims for; -1 lets vertical sync or the host decide.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Synchronise presentation with the display.</summary>
    public static bool vSync { get; set; } = true;

    /// <summary>The folder for the player's files; set by the host before the game starts.</summary>
    public static string persistentDataPath
    {
        get => dataPath;
        set => dataPath = value;
    }

    public static bool isQuitting { get; private set; }

    /// <summary>Raised once when a quit is requested.</summary>
    public static event Action? quitting;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public static void Quit()
    {
        if (isQuitting)
        {
            return;
        }
        isQuitting = true;
        quitting?.Invoke();
    }

    internal static void ResetForNewRun()
    {
        isQuitting = false;
        quitting = null;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
        {
            return RuntimePlatform.WindowsPlayer;
        }
        if (OperatingSystem.IsMacOS())
        {
            return RuntimePlatform.OSXPlayer;
        }
        return RuntimePlatform.LinuxPlayer;
    }
}
