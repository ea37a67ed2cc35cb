using System.Diagnostics;
using Korvex.Engine.Core;
using Korvex.Tests.Gameplay.Player;

namespace Korvex.Benchmarks;

/// <summary>
/// The play scene's frame on the generator benchmark's dense levels of length 500 and 5000 (their middle
/// lanes left free, so the player runs instead of crashing), headless with real physics: the median and
/// 95th-percentile frame, and the frames on which the chunk updater switched chunks. The two lengths are
/// measured in turns, so that other work on the machine weighs on both alike; what matters is their ratio.
/// Measured with and without special blocks, since those are entities of their own along the whole lane.
/// </summary>
public sealed class PlayFrameBenchmark : IBenchmark
{
    private const int Rounds = 5;
    private const int WarmFrames = 120;
    private const int Frames = 600;

    public string Name => "playframe";

    public string Description => "the play scene's frame and its chunk-switch frames on dense levels of length 500 and 5000, in turns";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        var cases = new List<(bool special, short length)>();
        foreach (var special in new[] { false, true })
        {
            foreach (var length in new short[] { 500, 5000 })
            {
                cases.Add((special, length));
            }
        }
        var levels = cases.ToDictionary(c => c, c => GeneratorBenchmark.Dense(c.length, c.special, clearLane: true));
        var frames = cases.ToDictionary(c => c, _ => new List<double>());
        var switches = cases.ToDictionary(c => c, _ => new List<double>());
        var entities = new Dictionary<(bool, short), int>();
        var roundMedians = cases.ToDictionary(c => c, _ => new List<double>());
        var splits = cases.ToDictionary(c => c, _ => new List<FrameTimings>());
        var collected = cases.ToDictionary(c => c, _ => 0);
        var quiet = cases.ToDictionary(c => c, _ => new List<double>());
        // One unmeasured run first: the first chunk switch of the process compiles the switch's code.
        Measure(levels[cases[^1]]);
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var c in cases)
            {
                var (all, switching, count, split, withCollection) = Measure(levels[c]);
                collected[c] += withCollection.Count(x => x);
                quiet[c].AddRange(switching.Where((_, i) => !withCollection[i]));
                splits[c].AddRange(split);
                frames[c].AddRange(all);
                roundMedians[c].Add(Median(all.Order().ToList()));
                switches[c].AddRange(switching);
                entities[c] = count;
            }
        }
        output.WriteLine($"{"special",8} {"length",7} {"entities",9} {"median",8} {"p95",8} {"switches",9} {"switch med",11} {"switch p90",11} {"switch max",11} {"max w/o GC",11} {"with GC",8}  (ms; {Rounds} rounds of {Frames} frames)");
        foreach (var c in cases)
        {
            var f = frames[c].Order().ToList();
            var s = switches[c].Order().ToList();
            output.WriteLine($"{(c.special ? "yes" : "no"),8} {c.length,7} {entities[c],9} {f[f.Count / 2],8:F3} {f[(int)(f.Count * 0.95)],8:F3} {s.Count,9} {Median(s),11:F3} {(s.Count > 0 ? s[(int)(s.Count * 0.9)] : 0),11:F3} {(s.Count > 0 ? s[^1] : 0),11:F3} {(quiet[c].Count > 0 ? quiet[c].Max() : 0),11:F3} {collected[c],8}");
        }
        output.WriteLine($"{"special",8} {"length",7} {"fixed hooks",12} {"physics",9} {"update",9} {"draw",9}  (ms, median of the runtime's own split of each frame)");
        foreach (var c in cases)
        {
            double M(Func<FrameTimings, double> f) => Median(splits[c].Select(f).Order().ToList());
            output.WriteLine($"{(c.special ? "yes" : "no"),8} {c.length,7} {M(t => t.fixedUpdate),12:F4} {M(t => t.physics),9:F4} {M(t => t.update),9:F4} {M(t => t.draw),9:F4}");
        }
        foreach (var special in new[] { false, true })
        {
            var small = frames[(special, 500)].Order().ToList();
            var large = frames[(special, 5000)].Order().ToList();
            // Each round's two lengths ran one after the other, so the ratio within a round is the fair one.
            var ratios = roundMedians[(special, 5000)].Zip(roundMedians[(special, 500)], (l, m) => l / m).Order().ToList();
            output.WriteLine($"special blocks {(special ? "yes" : "no ")}: median frame 5000/500 x{large[large.Count / 2] / small[small.Count / 2]:F2} " +
                $"(rounds x{string.Join(" x", ratios.Select(r => r.ToString("F2")))}, median x{Median(ratios):F2}), p95 x{large[(int)(large.Count * 0.95)] / small[(int)(small.Count * 0.95)]:F2}");
        }
        output.WriteLine();
        Late(output, levels[(true, 5000)]);
        Breakdown(output, levels[(false, 5000)]);
        Log.toConsole = true;
    }

    /// <summary>
    /// Where a chunk switch goes on the long level: the updater's refresh done step by step for players one
    /// slice further each time, the entities' activation (which brings their colliders into the world when
    /// those are on), the colliders switched on active entities and the renderers timed apart.
    /// </summary>
    private static void Breakdown(TextWriter output, Korvex.Level level)
    {
        using var play = new RealLevel(level: level);
        var updater = Entity.FindObjectOfType<ChunkUpdater>()!;
        var activation = new List<double>();
        var colliders = new List<double>();
        var renderers = new List<double>();
        for (var p = 0; p < 60; p++)
        {
            double a = 0, c = 0, r = 0;
            foreach (var chunk in updater.chunks!)
            {
                var d = chunk.chunkNumber - p;
                var active = d >= 0 ? d < updater.chunkEnableDistanceAhead : d >= -updater.chunkEnableDistanceBehind;
                var collide = d >= 0 ? d == 0 || d < updater.chunkCollisionDistanceAhead : d >= -updater.chunkCollisionDistanceBehind;
                var draw = d >= 0 ? d == 0 || d < updater.chunkViewDistanceAhead : d >= -updater.chunkViewDistanceBehind;
                var e = chunk.gameObject!;
                // Only what changes is timed, so the clock's own cost over thousands of idle chunks stays out.
                if (e.activeSelf != active)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    e.SetActive(active);
                    a += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                if (chunk.TryGetCollider(out var collider) && collider.enabled != collide)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    collider.enabled = collide;
                    c += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                if (chunk.TryGetRenderer(out var renderer) && renderer.enabled != draw)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    renderer.enabled = draw;
                    r += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
            }
            if (p >= 10)
            {
                activation.Add(a);
                colliders.Add(c);
                renderers.Add(r);
            }
        }
        // The updater's own walk over every chunk, with nothing left to change.
        updater.Refresh(60);
        var walks = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            updater.Refresh(60);
            walks.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // A teleport: the refresh for a player put 40 slices further on at once, with the chunks there cold, and
        // readied beforehand as a teleporter entry asks when it wakes.
        var cold = new List<double>();
        var ready = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            foreach (var (target, prepared) in new[] { (100 + 30 * i, false), (101 + 30 * i + 15, true) })
            {
                updater.Refresh(60);
                if (prepared)
                {
                    updater.PrepareAround(target * 10f);
                    while (updater.preparingCount > 0)
                    {
                        updater.BuildPrepared(100f);
                    }
                }
                var t0 = Stopwatch.GetTimestamp();
                updater.Refresh(target);
                (prepared ? ready : cold).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        updater.Refresh(60);
        output.WriteLine($"one chunk switch on the 5000 level, {updater.chunks!.Count} chunks (ms, median and worst of 50 slices):");
        output.WriteLine($"  entities' activation {Median(activation.Order().ToList()),7:F3} {activation.Max(),7:F3}");
        output.WriteLine($"  colliders            {Median(colliders.Order().ToList()),7:F3} {colliders.Max(),7:F3}");
        output.WriteLine($"  renderers            {Median(renderers.Order().ToList()),7:F3} {renderers.Max(),7:F3}");
        output.WriteLine($"  the refresh's walk over every chunk when nothing changes {Median(walks.Order().ToList()),7:F3} {walks.Max(),7:F3}");
        output.WriteLine($"  a teleport's refresh, the chunks there cold      {Median(cold.Order().ToList()),7:F3} {cold.Max(),7:F3}  (10 jumps)");
        output.WriteLine($"  a teleport's refresh, the chunks there readied   {Median(ready.Order().ToList()),7:F3} {ready.Max(),7:F3}");
        Where(output, play.Host.Runtime);
    }

    /// <summary>What the long level's course holds in the managed heap: the chunks' render meshes, their collision meshes, the rest.</summary>
    private static void Where(TextWriter output, EngineRuntime runtime)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heap = GC.GetTotalMemory(true);
        long render = 0, collision = 0;
        var meshes = new HashSet<Korvex.Engine.Rendering.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var f in runtime.FindComponents<Korvex.Engine.Rendering.MeshFilter>(includeInactive: true))
        {
            if (f.sharedMesh is { } m && meshes.Add(m))
            {
                render += m.vertices.Length * 12L + m.normals.Length * 12L + m.uv.Length * 8L + m.colors.Length * 16L + m.triangles.Length * 4L;
            }
        }
        foreach (var c in runtime.FindComponents<Korvex.Engine.Physics.MeshCollider>(includeInactive: true))
        {
            // Positions and 32-bit indices; the triangle count is what the collider keeps.
            collision += c.triangleCount * 3L * 4L + c.triangleCount * 12L;
        }
        var components = runtime.AllEntities.Sum(e => e.Components.Count);
        const double mb = 1024 * 1024;
        output.WriteLine($"the 5000 level's managed heap: {heap / mb:F0} MB held; render mesh arrays {render / mb:F0} MB ({meshes.Count} meshes), " +
            $"collision meshes about {collision / mb:F0} MB, {runtime.EntityCount} entities with {components} components");
    }

    /// <summary>
    /// The long level's frame near its end, after the player has passed every special block before it (the
    /// updater's wake pass walked slice by slice from the start), against a start there with nothing passed; with
    /// blocks left behind sleeping again, and with them kept awake (the updater's reach for that set out of range).
    /// </summary>
    private static void Late(TextWriter output, Korvex.Level level)
    {
        const float z = 4700f;
        double Frames(int? sleepAgainBehind)
        {
            using var play = new RealLevel(level: level, startAt: z);
            var updater = Entity.FindObjectOfType<ChunkUpdater>()!;
            play.Host.RunFrames(WarmFrames);
            if (sleepAgainBehind is { } behind)
            {
                updater.sleepAgainBehind = behind;
                for (var slice = 0; slice <= (int)(z / 10f); slice++)
                {
                    updater.WakeAround(slice);
                }
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var times = new List<double>(300);
            for (var i = 0; i < 300; i++)
            {
                var start = Stopwatch.GetTimestamp();
                play.Host.RunFrame();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return Median(times.Order().ToList());
        }
        var results = new Dictionary<string, List<double>> { ["fresh"] = [], ["slept"] = [], ["awake"] = [] };
        for (var round = 0; round < 3; round++)
        {
            results["fresh"].Add(Frames(null));
            results["slept"].Add(Frames(5));
            results["awake"].Add(Frames(1_000_000));
        }
        double M(string k) => Median(results[k].Order().ToList());
        output.WriteLine($"the 5000 level with special blocks at z {z:F0} (median frame ms, median of 3 rounds): started there {M("fresh"):F3}; " +
            $"after passing every block, those behind asleep again {M("slept"):F3}, kept awake {M("awake"):F3}");
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];

    /// <summary>
    /// One run's frames, its switch frames, and for each switch frame whether a garbage collection ran in it.
    /// The last run's course is collected before the frames are timed, so its collection is not charged to
    /// this run's switches; the collections left are this run's own garbage.
    /// </summary>
    private static (List<double> all, List<double> switching, int entities, List<FrameTimings> split, List<bool> withCollection) Measure(Korvex.Level level)
    {
        using var play = new RealLevel(level: level);
        var host = play.Host;
        var updater = Entity.FindObjectOfType<ChunkUpdater>()!;
        host.RunFrames(WarmFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var all = new List<double>(Frames);
        var switching = new List<double>();
        var withCollection = new List<bool>();
        var split = new List<FrameTimings>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            var mark = updater.lastZPosition;
            var collections = GC.CollectionCount(0);
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            all.Add(ms);
            split.Add(host.Runtime.LastFrameTimings);
            if (updater.lastZPosition != mark)
            {
                switching.Add(ms);
                withCollection.Add(GC.CollectionCount(0) != collections);
            }
        }
        if (switching.Count == 0)
        {
            throw new InvalidOperationException($"the player did not get past a chunk (z {play.Position.Z:F1}): the benchmark would measure a standing scene");
        }
        return (all, switching, host.Runtime.EntityCount, split, withCollection);
    }
}
