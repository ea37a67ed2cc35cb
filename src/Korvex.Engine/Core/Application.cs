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

    /// <summary>
    /// Opens a web page in the system's browser. Only absolute http and https addresses are opened, and the
    /// address goes to the opener as one argument, never through a shell. False when it was refused or failed.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }
        try
        {
            return urlOpener(uri.AbsoluteUri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    /// <summary>What <see cref="OpenURL"/> hands a checked address to; tests put a recorder here.</summary>
    public static Func<string, bool> urlOpener { get; set; } = OpenInSystemBrowser;

    private static bool OpenInSystemBrowser(string url)
    {
        var start = new System.Diagnostics.ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start = new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
        }
        using var process = System.Diagnostics.Process.Start(start);
        return process is not null;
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
