/*
 * Builds the benchmark scene's chunks twice, first with every face and then without hidden ones,
 * and reports build time, memory and triangles for each. For each build a chunk updater is then
 * refreshed for three player positions, and the chunks it leaves visible are counted as draw
 * calls. Nothing is drawn: the counts come from the state of entities and renderers.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;

namespace Korvex.Benchmarks;

/// <summary>
/// A dense 5000-long level of 100,000 blocks: time to combine every chunk's mesh (with and without
/// leaving out hidden faces), and the chunks, draw calls and triangles of one frame with the chunk
/// updater's distances. The CPU time of drawing is measured by the desktop program (see the README).
/// </summary>
public sealed class RenderingBenchmark : IBenchmark
{
    public string Name => "rendering";

    public string Description => "chunk mesh combining, draw calls and triangles of a dense 5000-long level";

    public void Run(TextWriter output)
    {
        using var host = new HeadlessHost();
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, host.StorageFolder);
        GameContent.AddResourceManager(new Entity("Resources"));
        var blocks = RenderBenchmarkScene.Blocks().Sum(kv => kv.Value.Count);
        output.WriteLine($"level: length {RenderBenchmarkScene.Length}, {blocks} blocks of {RenderBenchmarkScene.Blocks().Count} types");
        foreach (var removeHidden in new[] { false, true })
        {
            var root = new Entity("Generator");
            // Garbage is cleared before the baseline so that the difference below reflects what
            // the build holds, not leftovers of the earlier pass.
            GC.Collect();
            var before = GC.GetTotalMemory(true);
            var wall = Stopwatch.StartNew();
            var (chunks, combine, triangles) = RenderBenchmarkScene.BuildChunks(root.transform, removeHidden);
            wall.Stop();
            var memory = GC.GetTotalMemory(true) - before;
            output.WriteLine($"{(removeHidden ? "hidden faces left out" : "every face kept     ")}: {chunks.Count} chunks, combine {combine.TotalMilliseconds,7:F0} ms (whole build {wall.Elapsed.TotalMilliseconds:F0} ms), {triangles,9} triangles, {memory / (1024 * 1024)} MiB");

            var updater = root.AddComponent<ChunkUpdater>();
            // The updater goes through one frame before it is given the chunks; after that it is
            // driven by the Refresh calls alone.
            host.RunFrame();
            updater.chunks = chunks;
            output.WriteLine($"  updater: view ahead {updater.chunkViewDistanceAhead}, behind {updater.chunkViewDistanceBehind}; collision ahead {updater.chunkCollisionDistanceAhead}, behind {updater.chunkCollisionDistanceBehind}");
            foreach (var z in new[] { 100f, 2500f, 4990f })
            {
                // Slices are 10 long and rounded up: z 2500 is slice 250 and z 4990 is slice 499,
                // close to the end, where fewer slices lie ahead.
                updater.Refresh((int)MathF.Ceiling(z / 10f));
                // Both switches count, since an enabled renderer on an inactive entity draws
                // nothing.
                var drawn = chunks.Where(c => c.gameObject!.activeInHierarchy && c.TryGetRenderer(out var r) && r.enabled).ToList();
                // Summed as long, because LINQ's int sum throws on overflow.
                var tris = drawn.Sum(c => (long)c.gameObject!.GetComponent<MeshFilter>()!.sharedMesh!.triangleCount);
                var slices = drawn.Select(c => c.chunkNumber).Distinct().Count();
                output.WriteLine($"  player at z {z,4}: {drawn.Count,3} draw calls for chunks ({slices} slices x {drawn.Select(c => c.blockID).Distinct().Count()} types), {tris,7} triangles");
            }
            // Removed at once, so that the next pass does not start with this updater and root
            // still in the world.
            Entity.DestroyImmediate(root);
        }
    }
}
