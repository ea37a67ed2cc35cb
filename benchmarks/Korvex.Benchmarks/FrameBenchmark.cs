using System.Diagnostics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Benchmarks;

/// <summary>
/// The engine's own frame cost: thousands of components with per-frame, late and fixed hooks that do
/// almost nothing, so what is measured is the runtime walking its slots, not game work.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    private const int Frames = 600;

    public string Name => "frame";

    public string Description => "the runtime's frame loop over many components with update, late and fixed hooks";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        output.WriteLine("components | median frame | p95 frame | allocated per frame");
        foreach (var count in new[] { 100, 1000, 5000 })
        {
            var (median, p95, alloc) = Measure(count);
            output.WriteLine($"{count,10} | {median,9:F3} ms | {p95,6:F3} ms | {alloc,10:F0} B");
        }
        Log.toConsole = true;
    }

    private static (double median, double p95, double alloc) Measure(int count)
    {
        // Two fixed steps a frame at 25 Hz frames, so the fixed slot runs as often as the others.
        using var host = new HeadlessHost(frameTime: 0.04f);
        for (var i = 0; i < count; i++)
        {
            new Entity("ticker").AddComponent<Ticker>();
        }
        // Long enough for the JIT to settle on its optimised code before the clock starts.
        host.RunFrames(400);
        var times = new double[Frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        Array.Sort(times);
        // The median and the 95th percentile, not the mean: other work on the machine shows up as rare long frames.
        return (times[Frames / 2], times[(int)(Frames * 0.95)], alloc);
    }

    private sealed class Ticker : Component
    {
        public int ticks;

        protected override void Update() => ticks++;

        protected override void LateUpdate() => ticks++;

        protected override void FixedUpdate() => ticks++;
    }
}
