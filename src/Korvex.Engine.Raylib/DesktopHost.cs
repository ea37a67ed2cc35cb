/*
 * Owns the window, the engine runtime and the backend modules, and drives them frame by frame.
 * Open must come before Run, because it creates the window, then the modules, then registers the
 * DrawSystem. Each pass of Run calls BeginFrame on the modules, runs the engine frame, which
 * reaches DrawFrame through DrawSystem, then calls EndFrame and applies any requested screen mode.
 * Dispose saves preferences and tears down the runtime, the modules and the window, in that order.
 */
using System.Diagnostics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Storage;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib;

/// <summary>
/// Runs the engine loop in a resizable desktop window: the same frame as the headless host, drawn by
/// the backend's modules, paced by the target frame rate or vertical sync.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private static readonly int[][] CommonModes = [[1280, 720], [1366, 768], [1600, 900], [1920, 1080], [2560, 1440], [3840, 2160]];

    private readonly List<IRaylibModule> modules = [];
    private readonly DesktopHostOptions options;
    private bool windowOpen;
    /// <summary>
    /// Volatile because RequestClose may write it from another thread while Run polls it.
    /// </summary>
    private volatile bool closeRequested;
    /// <summary>
    /// Window size to return to when leaving full screen without an explicit size; SetMode
    /// refreshes it on each entry to full screen.
    /// </summary>
    private int windowedWidth;
    private int windowedHeight;
    /// <summary>
    /// Stopwatch ticks spent in the latest EndDrawing, written by DrawFrame and read by Run for the
    /// frame log.
    /// </summary>
    private long presentTicks;

    public DesktopHost(DesktopHostOptions options)
    {
        this.options = options;
        HostServices.BeginRun();
        Runtime = new EngineRuntime();
        Scripts = Runtime.GetSystem<ScriptPlayer>();
    }

    public EngineRuntime Runtime { get; }

    public ScriptPlayer Scripts { get; }

    public IReadOnlyList<IRaylibModule> Modules => modules;

    public T? GetModule<T>() where T : class, IRaylibModule => modules.OfType<T>().FirstOrDefault();

    /// <summary>Opens the window and creates the backend's modules. Scenes may be registered before or after.</summary>
    public void Open()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        // Raylib reads these flags while creating the window, so they have to be set before
        // InitWindow.
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display? try xvfb-run)");
        }
        windowOpen = true;
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        RL.SetWindowMinSize(640, 360);
        Application.vSync = options.VSync;
        Application.targetFrameRate = options.TargetFrameRate;
        ApplyFramePacing();
        if (options.FullScreen)
        {
            SetMode(RL.GetMonitorWidth(RL.GetCurrentMonitor()), RL.GetMonitorHeight(RL.GetCurrentMonitor()), true);
        }
        ReportScreen();
        var monitor = RL.GetCurrentMonitor();
        // The configured size counts as available even if the monitor reports less, and the
        // refresh rate is taken as at least 60. A 1920x1200 monitor with a 1600x900 window offers
        // the four common modes up to 1920x1080, plus 1920x1200.
        var mw = Math.Max(RL.GetMonitorWidth(monitor), options.Width);
        var mh = Math.Max(RL.GetMonitorHeight(monitor), options.Height);
        var hz = Math.Max(RL.GetMonitorRefreshRate(monitor), 60);
        Screen.ReportResolutions(CommonModes.Where(m => m[0] <= mw && m[1] <= mh).Select(m => new Resolution(m[0], m[1], hz))
            .Append(new Resolution(mw, mh, hz)));

        foreach (var t in typeof(DesktopHost).Assembly.GetTypes())
        {
            // A new module needs no registration, but it must be a concrete class with a public
            // parameterless constructor, or it is passed over silently.
            if (typeof(IRaylibModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                modules.Add((IRaylibModule)Activator.CreateInstance(t)!);
            }
        }
        // Sorting precedes Initialise so that setup follows the same order as the frame calls. The
        // sort is not stable, so modules that depend on each other's order need different Order
        // values.
        modules.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var m in modules)
        {
            m.Initialise(this);
        }
        Runtime.AddSystem(new DrawSystem(this));
    }

    /// <summary>Ends <see cref="Run"/> after the current frame, as closing the window does; safe from any thread (signal handlers).</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Runs frames until the window closes, the game quits, a close is requested or the frame limit is reached.</summary>
    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        using var frameLog = options.FrameLogPath is { } logPath ? new FrameLog(logPath) : null;
        while (!closeRequested && !RL.WindowShouldClose() && !Application.isQuitting)
        {
            var now = clock.Elapsed.TotalSeconds;
            // A fixed frame time replaces the measured one entirely, so game time then advances
            // the same amount however long a frame really takes.
            var dt = options.FixedFrameTime ?? (float)(now - last);
            last = now;
            ReportScreen();
            foreach (var m in modules)
            {
                m.BeginFrame();
            }
            Runtime.RunFrame(dt);
            foreach (var m in modules)
            {
                m.EndFrame();
            }
            // Taken between frames, so the window never changes size while a frame is being drawn.
            if (HostServices.TakePendingScreenMode() is { } mode)
            {
                SetMode(mode.width, mode.height, mode.fullScreen);
            }
            ApplyFramePacing();
            frames++;
            // Measured after the mode change and pacing, so the frame time includes them.
            // GetElapsedTime from 0 merely converts the stored tick count to a duration.
            frameLog?.Record((clock.Elapsed.TotalSeconds - now) * 1000.0, Runtime.LastFrameTimings, Stopwatch.GetElapsedTime(0, presentTicks).TotalMilliseconds);
            if (options.FrameLimit > 0 && frames >= options.FrameLimit)
            {
                Log.Info($"Frame limit of {options.FrameLimit} reached");
                break;
            }
        }
    }

    private void ApplyFramePacing()
    {
        // Vertical sync paces presentation itself; a target rate still caps a fast display.
        RL.SetTargetFPS(Application.targetFrameRate > 0 ? Application.targetFrameRate : Application.vSync ? 0 : 300);
    }

    /// <summary>
    /// Has three cases: entering full screen, leaving it, and resizing without a switch. Only
    /// leaving treats a width or height of zero or less as a request for the remembered windowed
    /// size.
    /// </summary>
    private void SetMode(int w, int h, bool full)
    {
        var isFull = RL.IsWindowFullscreen();
        if (full && !isFull)
        {
            // Has to be read before SetWindowSize, which would overwrite the size being saved.
            windowedWidth = RL.GetScreenWidth();
            windowedHeight = RL.GetScreenHeight();
            RL.SetWindowSize(w, h);
            RL.ToggleFullscreen();
        }
        else if (!full && isFull)
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(w > 0 ? w : windowedWidth, h > 0 ? h : windowedHeight);
        }
        else
        {
            RL.SetWindowSize(w, h);
        }
        // Reports at once, so code reading Screen before the next frame's report sees the new
        // size.
        ReportScreen();
    }

    private static void ReportScreen() => Screen.ReportSize(RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFullscreen());

    private void DrawFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(12, 14, 24, 255));
        foreach (var m in modules)
        {
            // Caught per module, so one failing module loses only its own drawing while the rest
            // still draw and EndDrawing is still reached.
            try
            {
                m.Draw();
            }
            catch (Exception e)
            {
                Log.Error($"drawing with {m.GetType().Name} failed: {e}");
            }
        }
        var shots = HostServices.TakeScreenshotRequests();
        if (shots.Length > 0)
        {
            // Drawing is batched until EndDrawing; flush it so the capture holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            foreach (var path in shots)
            {
                SaveScreenshot(path);
            }
        }
        var present = Stopwatch.GetTimestamp();
        // Swaps the buffers and also waits out the target frame rate, so the measured time holds
        // idle waiting as well as work.
        RL.EndDrawing();
        presentTicks = Stopwatch.GetTimestamp() - present;
    }

    private static void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = RL.LoadImageFromScreen();
            var ok = RL.ExportImage(image, full);
            // The captured image lives in native memory that the garbage collector does not
            // manage, so it is released here whether or not the export succeeded.
            RL.UnloadImage(image);
            Log.Info(ok ? $"Screenshot saved to {full}" : $"Screenshot to {full} failed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot to {path} failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        Preferences.Save();
        Runtime.Dispose();
        // Modules stop in reverse order and before CloseWindow, because freeing textures and other
        // GPU objects needs the window's GL context.
        foreach (var m in modules.AsEnumerable().Reverse())
        {
            try
            {
                m.Shutdown();
            }
            catch (Exception e)
            {
                Log.Error($"shutting down {m.GetType().Name}: {e.Message}");
            }
        }
        modules.Clear();
        if (windowOpen)
        {
            RL.CloseWindow();
            // Clearing the flag, like emptying the module list, keeps a second Dispose from
            // closing the window or shutting modules down again.
            windowOpen = false;
        }
    }

    /// <summary>Puts the backend's drawing into the engine frame's drawing slot.</summary>
    private sealed class DrawSystem(DesktopHost host) : EngineSystem
    {
        public override int order => 1000;

        public override void Draw() => host.DrawFrame();
    }
}
