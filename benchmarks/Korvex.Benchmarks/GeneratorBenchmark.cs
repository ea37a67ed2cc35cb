using System.Diagnostics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Benchmarks;

/// <summary>
/// Builds the play scene from dense levels of length 500 and 5000 (eight blocks in every row, one in a
/// hundred of them special) and reports where the generation time goes, and how it grows with the tiles.
/// </summary>
public sealed class GeneratorBenchmark : IBenchmark
{
    public string Name => "generator";

    public string Description => "level generation time (decode, sort, chunks, special blocks) for dense levels of length 500 and 5000";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        var results = new List<(int length, int tiles, GenerationTimings t, double frame)>();
        foreach (var length in new[] { 500, 5000 })
        {
            var level = Dense((short)length);
            var runs = new List<(GenerationTimings t, double frame)>();
            for (var i = 0; i < 7; i++)
            {
                runs.Add(Generate(level));
            }
            // The first runs warm the JIT and the catalogue; the median of the rest is reported.
            var kept = runs.Skip(2).OrderBy(r => r.t.total).ToList();
            var median = kept[kept.Count / 2];
            results.Add((length, level.tiles!.Length, median.t, median.frame));
        }
        output.WriteLine($"{"length",7} {"tiles",7} {"decode",8} {"sort",8} {"chunks",8} {"special",8} {"gems",8} {"total",8} {"scene",8}  (ms, median of 5)");
        foreach (var (length, tiles, t, frame) in results)
        {
            output.WriteLine($"{length,7} {tiles,7} {t.decode,8:0.00} {t.sort,8:0.00} {t.chunks,8:0.00} {t.specialBlocks,8:0.00} {t.gems,8:0.00} {t.total,8:0.00} {frame,8:0.00}");
        }
        var small = results[0];
        var large = results[1];
        var tileRatio = (double)large.tiles / small.tiles;
        output.WriteLine($"tiles x{tileRatio:0.0}: total time x{large.t.total / small.t.total:0.0} (decode x{large.t.decode / small.t.decode:0.0}, sort x{large.t.sort / small.t.sort:0.0}, chunks x{large.t.chunks / small.t.chunks:0.0}, special x{large.t.specialBlocks / small.t.specialBlocks:0.0})");
    }

    private static (GenerationTimings, double) Generate(Korvex.Level level)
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
        Generator.PlayFilePath = null;
        return (generator.timings, frame);
    }

    /// <summary>Eight blocks a row across the whole length: walls, stacks and decorations of every ordinary kind.</summary>
    private static Korvex.Level Dense(short length)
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
                var id = random.Next(100) == 0 ? special[random.Next(special.Length)] : ordinary[random.Next(ordinary.Length)];
                tiles.Add(new LevelTile(id, (sbyte)x, (byte)y, (short)z, []));
            }
        }
        return new Korvex.Level { theme = 0, length = length, jumping = true, tiles = [.. tiles] };
    }
}
