/*
 * Adds up SceneRenderer.LastFrame on each drawn frame, writes one line to the log after 120 of
 * them and starts again from zero.
 */
using Korvex.Engine.Core;

namespace Korvex.Engine.Raylib.Rendering;

/// <summary>With KORVEX_RENDER_STATS=1, logs the scene renderer's figures averaged over every 120 frames.</summary>
public sealed class RenderStatsLog : IRaylibModule
{
    private readonly bool on = Environment.GetEnvironmentVariable("KORVEX_RENDER_STATS") == "1";
    private double cpu;
    private double worst;
    private long tris;
    private int calls;
    private int frames;

    public int Order => 1;

    public void Initialise(DesktopHost host)
    {
    }

    public void Draw()
    {
        // Frames without a scene are left out, since LastFrame would still hold older figures.
        if (!on || SceneRenderer.SceneImage is null)
        {
            return;
        }
        var s = SceneRenderer.LastFrame;
        cpu += s.cpuMilliseconds;
        worst = Math.Max(worst, s.cpuMilliseconds);
        tris += s.triangles;
        calls += s.drawCalls;
        if (++frames == 120)
        {
            // Renderers and culled come from the 120th frame alone; the other figures cover the
            // whole run.
            Log.Info($"render: {calls / frames} draw calls, {tris / frames} triangles, {s.renderers} renderers drawn, {s.culled} culled, CPU {cpu / frames:F2} ms a frame (worst {worst:F2} ms)");
            cpu = worst = 0;
            tris = calls = frames = 0;
        }
    }
}
