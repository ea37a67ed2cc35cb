using System.Diagnostics;
using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Benchmarks;

/// <summary>
/// Builds the play scene from dense levels of length 500 and 5000 (eight blocks in every row, one in a
/// hundred of them special) and reports where the chunked generator's time goes, and how it grows with the
/// tiles; then both generators side by side, each build in a process of its own so that its peak memory is
/// its own.
/// </summary>
public sealed class GeneratorBenchmark : IBenchmark
{
    public string Name => "generator";

    public string Description => "level generation time (decode, sort, chunks, special blocks) for dense levels of length 500 and 5000; both generators' time and peak memory";

    /// <summary>The hidden command a measuring child process is started with.</summary>
    public const string ChildCommand = "generator-child";

    private const int ChildRuns = 5;

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        var results = new List<(int length, int tiles, GenerationTimings t, double frame, Triangles tris)>();
        foreach (var length in new[] { 500, 5000 })
        {
            var level = Dense((short)length);
            var runs = new List<(GenerationTimings t, double frame, Triangles tris)>();
            for (var i = 0; i < 7; i++)
            {
                runs.Add(Generate(level));
            }
            // The first runs warm the JIT and the catalogue; the median of the rest is reported.
            var kept = runs.Skip(2).OrderBy(r => r.t.total).ToList();
            var median = kept[kept.Count / 2];
            results.Add((length, level.tiles!.Length, median.t, median.frame, median.tris));
        }
        output.WriteLine($"{"length",7} {"tiles",7} {"decode",8} {"sort",8} {"chunks",8} {"special",8} {"gems",8} {"total",8} {"scene",8}  (ms, median of 5)");
        foreach (var (length, tiles, t, frame, _) in results)
        {
            output.WriteLine($"{length,7} {tiles,7} {t.decode,8:0.00} {t.sort,8:0.00} {t.chunks,8:0.00} {t.specialBlocks,8:0.00} {t.gems,8:0.00} {t.total,8:0.00} {frame,8:0.00}");
        }
        output.WriteLine($"{"length",7} {"render tris",12} {"collision tris",15} {"at start",9} {"(coll.)",8} {"frames",7} {"longest ms",11} {"refresh ms",11} {"worst ms",9}");
        output.WriteLine("        (all chunk meshes built; those standing when the course is built; frames until it and the view's meshes stand, and the longest; the chunk updater's work per refresh along the lane with a teleport, mean and worst)");
        foreach (var (length, _, _, _, tris) in results)
        {
            output.WriteLine($"{length,7} {tris.render,12} {tris.collision,15} {tris.renderAtStart,9} {tris.collisionAtStart,8} {tris.frames,7} {tris.longest,11:0.00} {tris.refreshMean,11:0.000} {tris.refreshLongest,9:0.00}");
        }
        var small = results[0];
        var large = results[1];
        var tileRatio = (double)large.tiles / small.tiles;
        output.WriteLine($"tiles x{tileRatio:0.0}: total time x{large.t.total / small.t.total:0.0} (decode x{large.t.decode / small.t.decode:0.0}, sort x{large.t.sort / small.t.sort:0.0}, chunks x{large.t.chunks / small.t.chunks:0.0}, special x{large.t.specialBlocks / small.t.specialBlocks:0.0})");
        output.WriteLine();
        ShippedTriangles(output);
        output.WriteLine();
        SideBySide(output);
    }

    /// <summary>
    /// What merging the faces does to the shipped levels' chunk meshes, where blocks stand in walls and floors
    /// (the dense level's blocks are scattered at random, so few faces there have a neighbour to merge with).
    /// </summary>
    private static void ShippedTriangles(TextWriter output)
    {
        output.WriteLine($"{"shipped level",-16} {"per block",10} {"merged",8} {"ratio",6}  (render triangles of all chunks)");
        long allBefore = 0, allAfter = 0;
        foreach (var sample in SampleLevels.Load(SampleLevels.Folder))
        {
            var level = DataStructures.DeserializeLevel(sample.path, LevelSerializationEngine.Lightning);
            if (level?.tiles is null)
            {
                continue;
            }
            long before = 0, after = 0;
            var types = GameContent.BlockTypes;
            foreach (var group in level.tiles.Where(t => types.FirstOrDefault(b => b.id == t.id) is { canBeMerged: true })
                         .GroupBy(t => (t.id, ChunkGrid.ChunkNumber(t.z, 10))))
            {
                var mesh = types.First(b => b.id == group.Key.id).mesh;
                var positions = group.Select(t => new System.Numerics.Vector3(t.x, t.y, t.z)).ToList();
                before += Korvex.Engine.Rendering.Mesh.CombineTranslated(mesh, positions, removeSharedCubeFaces: true).triangleCount;
                after += Korvex.Engine.Rendering.Mesh.CombineTranslated(mesh, positions, removeSharedCubeFaces: true, mergeFaces: true).triangleCount;
            }
            allBefore += before;
            allAfter += after;
            output.WriteLine($"{sample.name,-16} {before,10} {after,8} {(double)before / Math.Max(1, after),6:0.0}");
        }
        output.WriteLine($"{"all twelve",-16} {allBefore,10} {allAfter,8} {(double)allBefore / Math.Max(1, allAfter),6:0.0}");
    }

    /// <summary>
    /// Scene build time (the frame that builds the course, physics included) and the memory it takes: the
    /// rise of the process's peak resident set over the settled state before the build, the managed bytes
    /// allocated, and the managed bytes still held once the course stands.
    /// </summary>
    private static void SideBySide(TextWriter output)
    {
        output.WriteLine($"{"generator",-12} {"length",7} {"build ms",9} {"gen ms",7} {"frame ms",9} {"peak MB",8} {"alloc MB",9} {"held MB",8}  (median of {ChildRuns} processes; gen: the chunked generator's own phases; frame: the longest frame of the build)");
        foreach (var length in new[] { 500, 5000 })
        {
            foreach (var choice in new[] { GeneratorChoice.Chunked, GeneratorChoice.WholeLevel })
            {
                var runs = Enumerable.Range(0, ChildRuns).Select(_ => RunChild(choice, length)).ToList();
                double Median(Func<ChildResult, double> f) => runs.Select(f).Order().ElementAt(runs.Count / 2);
                const double mb = 1024 * 1024;
                output.WriteLine($"{(choice == GeneratorChoice.Chunked ? "chunked" : "whole level"),-12} {length,7} {Median(r => r.milliseconds),9:0.0} {Median(r => r.generation),7:0.0} {Median(r => r.longestFrame),9:0.0} " +
                    $"{Median(r => r.peakBytes) / mb,8:0.0} {Median(r => r.allocatedBytes) / mb,9:0.0} {Median(r => r.heldBytes) / mb,8:0.0}");
            }
        }
    }

    private readonly record struct ChildResult(double milliseconds, double peakBytes, double allocatedBytes, double heldBytes, double generation, double longestFrame);

    private static ChildResult RunChild(GeneratorChoice choice, int length)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under "dotnet Korvex.Benchmarks.dll" the process is the host, and the assembly comes first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(GeneratorBenchmark).Assembly.Location);
        }
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(((int)choice).ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(length.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        var line = child.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        child.WaitForExit();
        var v = line.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new ChildResult(v[0], v[1], v[2], v[3], v[4], v[5]);
    }

    /// <summary>
    /// One build in this process: a small level first so the code is compiled, then the measured one. Prints
    /// milliseconds, peak rise, allocated and held bytes on one line.
    /// </summary>
    public static int Child(string[] args)
    {
        Log.toConsole = false;
        var choice = (GeneratorChoice)int.Parse(args[1], CultureInfo.InvariantCulture);
        var length = short.Parse(args[2], CultureInfo.InvariantCulture);
        Build(Dense(100), choice, measure: false);
        var r = Build(Dense(length), choice, measure: true);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.milliseconds} {r.peakBytes} {r.allocatedBytes} {r.heldBytes} {r.generation} {r.longestFrame}"));
        return 0;
    }

    private static ChildResult Build(Korvex.Level level, GeneratorChoice choice, bool measure)
    {
        using var host = new HeadlessHost();
        GameStartup.Configure(new GameOptions { StorageFolder = host.StorageFolder, ServerBaseAddress = "http://127.0.0.1:1" });
        GlobalManager.PlayGenerator = choice;
        GlobalManager.IsLoggedIn = true;
        var path = Path.Combine(host.StorageFolder, "bench.level");
        DataStructures.SerializeLevel(level, path);
        Generator.PlayFilePath = path;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var heldBefore = GC.GetTotalMemory(true);
        var allocatedBefore = GC.GetTotalAllocatedBytes(true);
        var residentBefore = ResetPeakResident();
        var watch = Stopwatch.StartNew();
        host.LoadScene(GameScene.Name);
        host.RunFrame();
        // A very large level is built over a few frames: the build lasts until the course stands.
        var longest = watch.Elapsed.TotalMilliseconds;
        var frame = new Stopwatch();
        for (var i = 0; i < 20 && Entity.FindObjectOfType<Generator>() is { hasBeenLoaded: false }; i++)
        {
            frame.Restart();
            host.RunFrame();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        }
        var milliseconds = watch.Elapsed.TotalMilliseconds;
        var peak = ProcStatus("VmHWM") - residentBefore;
        var allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        var held = GC.GetTotalMemory(true) - heldBefore;
        var generation = Entity.FindObjectOfType<Generator>()?.timings.total ?? 0;
        Generator.PlayFilePath = null;
        GlobalManager.PlayGenerator = GeneratorChoice.Chunked;
        return measure ? new ChildResult(milliseconds, peak, allocated, held, generation, longest) : default;
    }

    /// <summary>Starts the peak resident set afresh from the current one (Linux) and returns the current one, in bytes.</summary>
    private static long ResetPeakResident()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the reset the peak is still that of this process, which has built only a small level so far.
        }
        return ProcStatus("VmRSS");
    }

    private static long ProcStatus(string field)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    private readonly record struct Triangles(long render, long collision, long renderAtStart, long collisionAtStart, int frames, double longest, double refreshMean, double refreshLongest);

    /// <summary>The triangles of the chunk meshes that stand once the course is built, before the player moves.</summary>
    private static (long render, long collision) BuiltTriangles(Generator generator)
    {
        long render = 0, collision = 0;
        foreach (var chunk in generator.chunkUpdater!.chunks!)
        {
            render += chunk.gameObject!.GetComponent<Korvex.Engine.Rendering.MeshFilter>()!.sharedMesh?.triangleCount ?? 0;
            collision += chunk.gameObject!.GetComponent<Korvex.Engine.Physics.MeshCollider>()?.triangleCount ?? 0;
        }
        return (render, collision);
    }

    private static (GenerationTimings, double, Triangles) Generate(Korvex.Level level)
    {
        using var host = new HeadlessHost();
        GameStartup.Configure(new GameOptions { StorageFolder = host.StorageFolder, ServerBaseAddress = "http://127.0.0.1:1" });
        GlobalManager.IsLoggedIn = true;
        var path = Path.Combine(host.StorageFolder, "bench.level");
        DataStructures.SerializeLevel(level, path);
        Generator.PlayFilePath = path;
        var watch = Stopwatch.StartNew();
        host.LoadScene(GameScene.Name);
        host.RunFrame();
        var frame = watch.Elapsed.TotalMilliseconds;
        var generator = Entity.FindObjectOfType<Generator>()!;
        // The frames until the course stands (the loading card shows over them) and the longest of them.
        var frames = 1;
        var longest = frame;
        while ((!generator.hasBeenLoaded || generator.chunkUpdater!.pendingMeshCount > 0) && frames < 100)
        {
            watch.Restart();
            host.RunFrame();
            frames++;
            longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds);
        }
        var atStart = BuiltTriangles(generator);
        var (refreshMean, refreshLongest) = RunAlong(generator);
        Generator.PlayFilePath = null;
        return (generator.timings, frame, new Triangles(RenderTriangles(generator), CollisionTriangles(generator), atStart.render, atStart.collision, frames, longest, refreshMean, refreshLongest));
    }

    /// <summary>
    /// The chunk updater's work for a player running the lane slice by slice from the start, with a teleport 40
    /// slices ahead half-way: each refresh and the frame's share of the far render meshes after it. The meshes
    /// are built as the chunks come within reach, so this is what building costs during the run.
    /// </summary>
    private static (double mean, double longest) RunAlong(Generator generator)
    {
        var updater = generator.chunkUpdater!;
        var watch = new Stopwatch();
        double sum = 0, longest = 0;
        var slices = generator.length / 10 + 1;
        var path = Enumerable.Range(-4, slices / 2 + 4).Concat(Enumerable.Range(slices / 2 + 40, Math.Max(0, slices / 2 - 40))).ToList();
        foreach (var p in path)
        {
            watch.Restart();
            updater.Refresh(p);
            PendingMeshes(updater);
            var ms = watch.Elapsed.TotalMilliseconds;
            sum += ms;
            longest = Math.Max(longest, ms);
        }
        return (sum / path.Count, longest);
    }

    // The far chunks' render meshes are built over the frames after a refresh; older builds have no queue.
    private static void PendingMeshes(ChunkUpdater updater) => updater.BuildPendingMeshes(updater.meshBuildMilliseconds);

    private static long RenderTriangles(Generator generator)
    {
        long sum = 0;
        foreach (var chunk in generator.chunkUpdater!.chunks!)
        {
            chunk.EnsureRenderMesh();
            sum += chunk.gameObject!.GetComponent<Korvex.Engine.Rendering.MeshFilter>()!.sharedMesh!.triangleCount;
        }
        return sum;
    }

    private static long CollisionTriangles(Generator generator)
    {
        long sum = 0;
        foreach (var chunk in generator.chunkUpdater!.chunks!)
        {
            chunk.EnsureCollisionMesh();
            if (chunk.gameObject!.GetComponent<Korvex.Engine.Physics.MeshCollider>() is { } collider)
            {
                sum += collider.triangleCount;
            }
        }
        return sum;
    }

    /// <summary>Eight blocks a row across the whole length: walls, stacks and decorations of every ordinary kind.</summary>
    internal static Korvex.Level Dense(short length) => Dense(length, specialBlocks: true, clearLane: false);

    /// <summary>
    /// The dense level, optionally with its special blocks made ordinary ones and with the middle lanes
    /// (x from −1 to 1) left free so that a player can run the whole length; the same random draw either way.
    /// </summary>
    internal static Korvex.Level Dense(short length, bool specialBlocks, bool clearLane)
    {
        var random = new Random(length);
        byte[] ordinary = [0, 1, 2, 3, 4, 5, 6, 7, 8, 12, 15, 17, 18, 19];
        byte[] special = [9, 10, 11, 13, 14, 16];
        var tiles = new List<LevelTile>(length * 8);
        for (var z = 0; z < length; z++)
        {
            var used = new HashSet<(int, int)>();
            for (var i = 0; i < 8; i++)
            {
                int x, y;
                do
                {
                    x = random.Next(-10, 11);
                    y = random.Next(0, 4);
                }
                while (!used.Add((x, y)));
                var isSpecial = random.Next(100) == 0;
                var id = isSpecial ? special[random.Next(special.Length)] : ordinary[random.Next(ordinary.Length)];
                if (isSpecial && !specialBlocks)
                {
                    id = ordinary[id % ordinary.Length];
                }
                if (clearLane && x is >= -1 and <= 1)
                {
                    continue;
                }
                tiles.Add(new LevelTile(id, (sbyte)x, (byte)y, (short)z, []));
            }
        }
        return new Korvex.Level { theme = 0, length = length, jumping = true, tiles = [.. tiles] };
    }
}
