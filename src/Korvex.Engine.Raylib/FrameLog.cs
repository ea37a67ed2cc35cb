using System.Diagnostics;
using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.Raylib.Rendering;

namespace Korvex.Engine.Raylib;

/// <summary>
/// Writes one CSV row a frame: its wall time and where it went (Start hooks, fixed hooks, physics, update, the drawing slot,
/// the renderer's own CPU time, and the wait in presenting, which holds vertical sync and frame pacing), the
/// scene loads, and about once a second the resident set and the managed heap. Meant for comparing runs with
/// a script, so it is plain numbers with a header, and it is flushed as it goes so a killed run keeps its rows.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame,time_s,frame_ms,starts_ms,fixed_update_ms,physics_ms,update_ms,draw_ms,render_cpu_ms,present_ms,fixed_steps,rss_mb,heap_mb,event";

    private readonly StreamWriter writer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastMemory = double.NegativeInfinity;
    private string? pendingEvent;
    private long frame;

    public FrameLog(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }
        writer = new StreamWriter(full, append: false) { AutoFlush = false };
        writer.WriteLine(Header);
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene) => pendingEvent = $"load:{scene.name}";

    /// <summary>Takes the frame that just ended: its wall time, the runtime's split and the time presenting took.</summary>
    public void Record(double frameMilliseconds, FrameTimings t, double presentMilliseconds)
    {
        frame++;
        var now = clock.Elapsed.TotalSeconds;
        string rss = "", heap = "";
        if (now - lastMemory >= 1.0)
        {
            lastMemory = now;
            rss = F(Environment.WorkingSet / 1048576.0);
            heap = F(GC.GetTotalMemory(false) / 1048576.0);
        }
        // The load is the frame that built the scene; the row after it is the scene's first frame of play.
        var what = pendingEvent ?? "";
        if (t.sceneLoaded && pendingEvent is not null)
        {
            pendingEvent = $"first:{pendingEvent[5..]}";
        }
        else
        {
            pendingEvent = null;
        }
        var render = SceneRenderer.LastFrame.cpuMilliseconds;
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frame},{now:F3},{F(frameMilliseconds)},{F(t.starts)},{F(t.fixedUpdate)},{F(t.physics)},{F(t.update)},{F(t.draw)},{F(render)},{F(presentMilliseconds)},{t.fixedSteps},{rss},{heap},{what}"));
        if (rss.Length > 0)
        {
            writer.Flush();
        }
    }

    private static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        writer.Dispose();
    }
}
