/*
 * Builds a long block level as one mesh collider per block type and slice, then times single
 * physics steps while a player body runs through it. Run makes the level with BuildLevel and the
 * bodies with NewBody, and calls Measure once per window width and once more with worker threads
 * on. Measure puts the player back to the start, switches chunk entities as the player crosses
 * slices, and returns timings and allocation. The bodies and chunks are shared by all the
 * measurements, so each one starts from the chunk states and sliding blocks the last one left.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;

namespace Korvex.Benchmarks;

/// <summary>
/// One physics step of a dense 5000-long level: the player body, 40 sliding blocks and the merged
/// chunk meshes, with only the chunks near the player enabled, as the chunk updater does.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int Length = 5000;
    private const int ChunkSize = 10;
    private const int Movers = 40;
    private const int Steps = 400;

    public string Name => "physics";

    public string Description => "physics step time of a dense 5000-long level against the number of enabled chunks";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        using var host = new HeadlessHost(frameTime: 0.02f);
        var physics = host.Runtime.GetSystem<PhysicsSystem>();
        // With automatic stepping off, the world is advanced by the explicit Simulate calls in
        // Measure, which are the ones on the clock.
        physics.autoSimulation = false;

        var build = Stopwatch.StartNew();
        var chunks = BuildLevel(out var triangles, out var hidden);
        build.Stop();
        output.WriteLine($"level: {chunks.Count} chunk meshes, {triangles} triangles kept, {hidden} hidden faces left out, built in {build.Elapsed.TotalMilliseconds:F0} ms");

        var player = NewBody("player", new Vector3(0f, 1.5f, 100f), 0.9f);
        player.constraints = RigidbodyConstraints.FreezeRotation;
        var movers = new List<Rigidbody>();
        for (var i = 0; i < Movers; i++)
        {
            // The blocks spread over x -9 to 9 and z 100 to 178: block 20 starts at x -9 + 20 % 19
            // = -8 and z 140.
            var rb = NewBody("mover", new Vector3(-9f + i % 19, 2f, 100f + 2 * i), 0.95f);
            rb.useGravity = false;
            // X stays the one free direction, so collisions cannot push a block out of its row or
            // make it tumble.
            rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
            rb.velocity = new Vector3(i % 2 == 0 ? 15f : -15f, 0f, 0f);
            movers.Add(rb);
        }

        output.WriteLine("enabled chunk slices | colliders | shapes | mean step | p95 step | allocated per step");
        foreach (var slices in new[] { 1, 3, 5, 10, 20, 40 })
        {
            var (mean, p95, alloc, colliders) = Measure(host, physics, chunks, player, movers, slices);
            output.WriteLine($"{slices,20} | {colliders,9} | {physics.shapeCount,6} | {mean,6:F3} ms | {p95,6:F3} ms | {alloc,8:F0} B");
        }

        physics.multiThreaded = true;
        // The allocation figure is dropped here: it counts the calling thread's bytes and would
        // miss those of the workers.
        var (mtMean, mtP95, _, _) = Measure(host, physics, chunks, player, movers, 10);
        physics.multiThreaded = false;
        output.WriteLine($"10 slices on Jitter's worker threads: mean {mtMean:F3} ms, p95 {mtP95:F3} ms");

        var toggle = Stopwatch.StartNew();
        var toggles = 0;
        // BuildLevel lists the floor chunks first, in slice order, so these are the floor of
        // slices 0 to 199.
        foreach (var c in chunks.Take(200))
        {
            c.SetActive(true);
            c.SetActive(false);
            toggles++;
        }
        toggle.Stop();
        output.WriteLine($"switching one chunk's collider on and off: {toggle.Elapsed.TotalMilliseconds / toggles:F3} ms");
        Log.toConsole = true;
    }

    private static (double mean, double p95, double alloc, int colliders) Measure(HeadlessHost host, PhysicsSystem physics, List<Entity> chunks, Rigidbody player, List<Rigidbody> movers, int slices)
    {
        player.position = new Vector3(0f, 1.5f, 100f);
        player.velocity = Vector3.Zero;
        var times = new List<double>();
        long allocated = 0;
        // No slice has the number -1, so the first step is sure to set up the chunks for this
        // window width.
        var current = -1;
        var colliders = 0;
        // The 50 steps below zero run the same work unrecorded, so that first-call costs and the
        // bodies settling stay out of the figures.
        for (var step = -50; step < Steps; step++)
        {
            // Must round the same way as BuildLevel, or the window would sit one slice off: z 100
            // gives 10, z 100.5 gives 11.
            var p = (int)MathF.Ceiling(player.position.Z / ChunkSize);
            if (p != current)
            {
                current = p;
                colliders = 0;
                foreach (var c in chunks)
                {
                    var d = c.GetComponent<ChunkNumber>()!.number - p;
                    // The window starts one slice behind the player: for 3 it takes d -1, 0 and 1.
                    // For 1 the range alone would hold just the slice behind, so the last term
                    // adds the player's own slice.
                    var on = d >= -1 && d < slices - 1 || d == 0;
                    if (c.activeSelf != on)
                    {
                        c.SetActive(on);
                    }
                    // Counts chunk entities, not slices: a slice with both floor and second-layer
                    // blocks adds two.
                    colliders += on ? 1 : 0;
                }
            }
            var v = player.velocity;
            // Forward speed is set anew each step so that contacts cannot slow the run, while X
            // and Y stay with the simulation. At 25 and 0.02 s the player covers 0.5 per step, a
            // new slice about every 20 steps.
            player.velocity = new Vector3(v.X, v.Y, 25f);
            foreach (var m in movers)
            {
                var mp = m.position;
                var mv = m.velocity;
                // A block turns only while still heading outwards; without the speed test one
                // beyond the edge would flip on every step and stay there.
                if (mp.X >= 10f && mv.X > 0f || mp.X <= -10f && mv.X < 0f)
                {
                    mv.X = -mv.X;
                }
                // A block stopped dead by a contact would stay still for good, so it is sent off
                // again at 15.
                m.velocity = new Vector3(mv.X == 0f ? 15f : mv.X, 0f, 0f);
                // The remainder puts the block from 20 behind to just under 60 ahead of the
                // player, also after the player was put back to the start: an offset of 50 gives
                // 90 % 80 - 20 = -10.
                m.position = new Vector3(mp.X, mp.Y, player.position.Z + (mp.Z - player.position.Z + 40f) % 80f - 20f);
            }
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            physics.Simulate(0.02f);
            sw.Stop();
            if (step >= 0)
            {
                times.Add(sw.Elapsed.TotalMilliseconds);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        _ = host;
        times.Sort();
        // The times must be sorted for the percentile: of 400 steps it takes index 380.
        return (times.Average(), times[(int)(times.Count * 0.95)], (double)allocated / times.Count, colliders);
    }

    private static Rigidbody NewBody(string name, Vector3 at, float size)
    {
        var e = new Entity(name);
        e.transform.position = at;
        e.AddComponent<BoxCollider>().size = new Vector3(size);
        return e.AddComponent<Rigidbody>();
    }

    /// <summary>A full floor of blocks of one type plus a scattered second layer of another, merged per type and slice.</summary>
    private static List<Entity> BuildLevel(out int triangles, out int hidden)
    {
        // The fixed seed gives the same second layer on every run, so that figures can be
        // compared.
        var rng = new Random(5000);
        // Rounding up puts z 0 alone in slice 0, z 1 to 10 in slice 1 and z 5000 in slice 500,
        // hence the one extra slice.
        var slices = Length / ChunkSize + 1;
        var perType = new List<Vector3>[2, slices];
        for (var t = 0; t < 2; t++)
        {
            for (var j = 0; j < slices; j++)
            {
                perType[t, j] = [];
            }
        }
        for (var z = 0; z <= Length; z++)
        {
            var j = (int)MathF.Ceiling(z / (float)ChunkSize);
            for (var x = -10; x <= 10; x++)
            {
                perType[0, j].Add(new Vector3(x, 0f, z));
                if (rng.NextDouble() < 0.08)
                {
                    perType[1, j].Add(new Vector3(x, 1f, z));
                }
            }
        }
        var chunks = new List<Entity>();
        triangles = 0;
        hidden = 0;
        for (var t = 0; t < 2; t++)
        {
            for (var j = 0; j < slices; j++)
            {
                if (perType[t, j].Count == 0)
                {
                    continue;
                }
                var verts = new List<Vector3>();
                var idx = new List<int>();
                foreach (var c in perType[t, j])
                {
                    AddCube(verts, idx, c);
                }
                var e = new Entity($"Chunk [{j}]");
                e.AddComponent<ChunkNumber>().number = j;
                var mc = e.AddComponent<MeshCollider>();
                mc.SetMesh([.. verts], [.. idx]);
                triangles += mc.triangleCount;
                hidden += mc.hiddenTriangleCount;
                // Chunks start switched off; Measure turns on those inside its window.
                e.SetActive(false);
                chunks.Add(e);
            }
        }
        return chunks;
    }

    /// <summary>
    /// Adds 24 vertices and 12 triangles for a unit cube centred on c, touching faces of neighbours
    /// included; the collider's hidden count tells how many it left out. On each face u x w equals
    /// n, so both triangles wind outwards; swapping u and w would turn the face inside out.
    /// </summary>
    private static void AddCube(List<Vector3> verts, List<int> idx, Vector3 c)
    {
        (Vector3 n, Vector3 u, Vector3 w)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, w) in faces)
        {
            // Indices are relative to the merged list, so the base is read before this face's four
            // corners go in.
            var b = verts.Count;
            verts.Add(c + (n - u - w) * 0.5f);
            verts.Add(c + (n + u - w) * 0.5f);
            verts.Add(c + (n + u + w) * 0.5f);
            verts.Add(c + (n - u + w) * 0.5f);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    /// <summary>
    /// Ties a chunk entity to its slice index, which Measure compares with the player's slice.
    /// </summary>
    private sealed class ChunkNumber : Component
    {
        public int number;
    }
}
