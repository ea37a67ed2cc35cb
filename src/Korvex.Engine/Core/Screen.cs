namespace Korvex.Engine.Core;

/// <summary>The window or screen the game draws to; the host keeps it current and applies requested changes.</summary>
public static class Screen
{
    private static readonly List<Resolution> ResolutionList = [];
    private static readonly List<string> ScreenshotRequests = [];

    public static int width { get; private set; } = 1920;

    public static int height { get; private set; } = 1080;

    public static bool fullScreen { get; private set; }

    /// <summary>Dots per inch, 96 when unknown.</summary>
    public static float dpi { get; internal set; } = 96f;

    /// <summary>Screen modes the display offers, smallest first.</summary>
    public static IReadOnlyList<Resolution> resolutions => ResolutionList;

    public static Resolution currentResolution => new(width, height);

    internal static (int width, int height, bool fullScreen)? pendingMode { get; private set; }

    /// <summary>Asks the host to switch size and full screen; takes effect at the end of the frame.</summary>
    public static void SetResolution(int w, int h, bool full)
    {
        if (w <= 0 || h <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(w), $"{w} x {h} is not a screen size");
        }
        pendingMode = (w, h, full);
    }

    public static void SetFullScreen(bool full) => SetResolution(width, height, full);

    /// <summary>Asks the host to save the next drawn frame as a PNG file.</summary>
    public static void CaptureScreenshot(string path) => ScreenshotRequests.Add(path);

    /// <summary>Hosts report the real size every frame.</summary>
    public static void ReportSize(int w, int h, bool full)
    {
        width = w;
        height = h;
        fullScreen = full;
    }

    public static void ReportResolutions(IEnumerable<Resolution> modes)
    {
        ResolutionList.Clear();
        ResolutionList.AddRange(modes.Distinct().OrderBy(r => r.width * r.height).ThenBy(r => r.refreshRate));
    }

    internal static (int width, int height, bool fullScreen)? TakePendingMode()
    {
        var m = pendingMode;
        pendingMode = null;
        return m;
    }

    internal static string[] TakeScreenshotRequests()
    {
        var r = ScreenshotRequests.ToArray();
        ScreenshotRequests.Clear();
        return r;
    }
}
