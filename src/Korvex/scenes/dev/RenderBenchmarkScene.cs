/*
 * Generates a fixed lane of blocks and sets up a scene for measuring how long it takes to draw.
 * Build adds the resource manager first, then sets theme, fog, camera and sun, and calls
 * BuildChunks. That takes the positions from Blocks, splits them by type and slice, and combines
 * each group into one mesh. The chunk list then goes to a ChunkUpdater that uses the camera as its
 * player, and a BenchmarkFlyer is put on the camera.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// A dense 5000-long lane of 100,000 blocks of several types, merged into chunks as the play scene
/// does, with a camera gliding down it; for measuring drawing. The chunk updater keeps only the
/// chunks near the camera on.
/// </summary>
public static class RenderBenchmarkScene
{
    public const string Name = "RenderBenchmark";
    public const int Length = 5000;
    public const int ChunkSize = 10;

    private static readonly byte[] Types = [0, 1, 2, 3, 7, 12, 15];

    /// <summary>The blocks of the lane by block id: 20 of the 21 columns of every row, in bands of types.</summary>
    public static Dictionary<byte, List<Vector3>> Blocks()
    {
        // The fixed seed puts the gaps in the same places on every run, so measurements can be
        // compared.
        var rng = new Random(5000);
        var map = new Dictionary<byte, List<Vector3>>();
        for (var z = 1; z <= Length; z++)
        {
            // The upper bound is exclusive, so gap lies in -10..10 and each row loses exactly one
            // column.
            var gap = rng.Next(-10, 11);
            for (var x = -10; x <= 10; x++)
            {
                if (x == gap)
                {
                    continue;
                }
                // Integer division makes bands that mirror around the centre and shift by one type
                // every 40 rows. At x = -7, z = 100 this is (2 + 2) % 7 = 4, which picks type 7.
                var band = (Math.Abs(x) / 3 + z / 40) % Types.Length;
                var id = Types[band];
                // The two outermost columns on either side rise to a height of 1 to 3, changing
                // every 7 rows: z = 15 gives 1 + 2 % 3 = 3.
                var y = Math.Abs(x) >= 9 ? 1 + (z / 7 % 3) : 0;
                (map.TryGetValue(id, out var l) ? l : map[id] = []).Add(new Vector3(x, y, z));
            }
        }
        return map;
    }

    /// <summary>Builds the chunk entities under <paramref name="parent"/>; returns them and the time spent combining meshes.</summary>
    public static (List<Chunk> chunks, TimeSpan combineTime, long triangles) BuildChunks(Transform parent, bool removeHiddenFaces)
    {
        var chunks = new List<Chunk>();
        var combine = new Stopwatch();
        long triangles = 0;
        foreach (var (id, positions) in Blocks())
        {
            var type = GlobalManager.GetBlockType(id);
            // Rounding up puts rows 1 to 10 in slice 1 and row 11 in slice 2, so the last row,
            // 5000, closes slice 500.
            var slices = positions.GroupBy(p => (int)MathF.Ceiling(p.Z / ChunkSize)).OrderBy(g => g.Key);
            var typeParent = new Entity($"Chunks for {type.name}#{type.id}", parent);
            foreach (var slice in slices)
            {
                var e = new Entity($"Chunk [{slice.Key}]", typeParent.transform);
                var list = slice.ToList();
                // Start resumes without resetting, so the total covers only the combining, not the
                // grouping or entity creation.
                combine.Start();
                var mesh = Mesh.CombineTranslated(type.mesh, list, removeHiddenFaces && !type.isTransparent, $"Chunk {type.id}/{slice.Key}");
                combine.Stop();
                triangles += mesh.triangleCount;
                e.AddComponent<MeshFilter>().sharedMesh = mesh;
                e.AddComponent<MeshRenderer>().sharedMaterial = GlobalManager.GetMaterial(GlobalManager.CurrentThemeID, type.isTransparent);
                chunks.Add(new Chunk { blockID = id, chunkNumber = slice.Key, positions = list, gameObject = e });
            }
        }
        return (chunks, combine.Elapsed, triangles);
    }

    public static void Build(Scene scene)
    {
        GameContent.AddResourceManager(new Entity("Resources"));
        // Only the exact value "1" turns the advanced shaders off; an unset variable leaves them
        // on. This is set before BuildChunks asks for materials.
        GlobalManager.UseAdvancedShaders = Environment.GetEnvironmentVariable("KORVEX_BENCH_BASIC") != "1";
        var theme = ResourceManager.Themes[0];
        RenderSettings.skybox = theme.skybox;
        RenderSettings.fogColor = theme.fogColour;
        RenderSettings.fogStartDistance = 40f;
        RenderSettings.fogEndDistance = 160f;

        var camEntity = new Entity("Main Camera") { tag = "MainCamera" };
        var cam = camEntity.AddComponent<Camera>();
        cam.farClipPlane = 400f;
        cam.backgroundColor = theme.skyColour;
        var sun = new Entity("Sun");
        sun.transform.eulerAngles = new Vector3(50f, -30f, 0f);
        RenderSettings.sun = sun.AddComponent<Light>();
        RenderSettings.sun.intensity = EnvironmentManager.RegularIntensity;

        var generator = new Entity("Generator");
        var (chunks, combineTime, triangles) = BuildChunks(generator.transform, true);
        Log.Info($"Render benchmark lane: {chunks.Count} chunks, {triangles} triangles, meshes combined in {combineTime.TotalMilliseconds:F0} ms");
        var updater = generator.AddComponent<ChunkUpdater>();
        updater.chunks = chunks;
        updater.player = camEntity;
        camEntity.AddComponent<BenchmarkFlyer>();
    }
}
