using Korvex.Engine.Core;

namespace Korvex.Engine.Hosting;

/// <summary>
/// The engine's process-wide state as a host sees it: what a headless or windowed host clears before a run
/// and collects after each frame. Game code asks for screenshots and modes through <see cref="Screen"/>;
/// only hosts take them.
/// </summary>
public static class HostServices
{
    /// <summary>Clears what an earlier run in this process left behind: quit state, queued screenshots and mode changes.</summary>
    public static void BeginRun()
    {
        Application.ResetForNewRun();
        _ = Screen.TakeScreenshotRequests();
        _ = Screen.TakePendingMode();
    }

    /// <summary>The screen mode the game asked for since the last call, if any; the host applies it.</summary>
    public static (int width, int height, bool fullScreen)? TakePendingScreenMode() => Screen.TakePendingMode();

    /// <summary>The screenshot paths requested since the last call; the host saves the frame it has just drawn to each.</summary>
    public static string[] TakeScreenshotRequests() => Screen.TakeScreenshotRequests();
}
