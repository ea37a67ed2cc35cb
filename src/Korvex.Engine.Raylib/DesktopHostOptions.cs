namespace Korvex.Engine.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 1600;
    public int Height { get; init; } = 900;
    public bool FullScreen { get; init; }
    public bool VSync { get; init; } = true;
    public int TargetFrameRate { get; init; } = 144;
    public string Title { get; init; } = "Korvex";

    /// <summary>When set, every frame advances game time by exactly this many seconds (scripted recordings).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Exit after this many frames (0: run until closed).</summary>
    public int FrameLimit { get; init; }

    /// <summary>When set, a CSV row a frame of frame times and memory is written to this file (see <see cref="FrameLog"/>).</summary>
    public string? FrameLogPath { get; init; }
}
