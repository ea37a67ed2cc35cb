using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;
using Korvex.Testing;
using Korvex.Tests.Gameplay.Player;

namespace Korvex.Tests.Gameplay;

/// <summary>
/// One level built by each generator must play alike: the same solid surfaces where the player can touch them,
/// and the same special blocks. The differences the whole-level generator has by design (no block properties,
/// so no speed or light behaviour and every teleporter entry 0; boxes fitted to the block's mesh) are named
/// where they are left out.
/// </summary>
public sealed class GeneratorParityTests
{
    private sealed record Ray(Vector3 from, Vector3 direction);

    private sealed record Surface(bool hit, float distance, Vector3 normal, string tag, bool kills);

    private sealed record SpecialBlock(Vector3 position, bool trigger, bool kills, bool moving, bool crushing, bool gravity, bool teleporter,
        RigidbodyConstraints? body, int layer);

    /// <summary>Every ordinary type packed and stacked along a short lane, with each kind of special block among them.</summary>
    private static Korvex.Level MixedLevel()
    {
        var random = new Random(7);
        var tiles = new List<LevelTile>();
        var taken = new HashSet<(int, int, int)>();
        byte[] special = [BlockIds.Slider, BlockIds.Crusher, BlockIds.GravitySwitcher, BlockIds.Teleporter, BlockIds.SpeedChanger, BlockIds.LightController];
        for (var z = 0; z <= 60; z++)
        {
            for (var i = 0; i < 9; i++)
            {
                var (x, y) = (random.Next(-10, 11), random.Next(0, 3));
                if (!taken.Add((x, y, z)))
                {
                    continue;
                }
                var id = random.Next(12) == 0 ? special[random.Next(special.Length)] : (byte)random.Next(BlockIds.Count);
                if (!GameContent.BlockTypes.First(b => b.id == id).canBeMerged && !special.Contains(id))
                {
                    id = BlockIds.Stone;
                }
                tiles.Add(new LevelTile(id, (sbyte)x, (byte)y, (short)z, []));
            }
        }
        return new Korvex.Level { theme = 0, length = 60, jumping = true, tiles = [.. tiles] };
    }

    private static List<Ray> Rays()
    {
        var rays = new List<Ray>();
        for (var x = -10.75f; x <= 10.75f; x += 0.5f)
        {
            for (var z = -1.75f; z <= 61.75f; z += 0.5f)
            {
                rays.Add(new Ray(new Vector3(x, 8f, z), -Vector3.UnitY));
            }
            for (var y = -0.25f; y <= 3f; y += 0.5f)
            {
                rays.Add(new Ray(new Vector3(x, y, -5f), Vector3.UnitZ));
                rays.Add(new Ray(new Vector3(x, y, 66f), -Vector3.UnitZ));
            }
        }
        for (var z = -1.75f; z <= 61.75f; z += 0.5f)
        {
            for (var y = -0.25f; y <= 3f; y += 0.5f)
            {
                rays.Add(new Ray(new Vector3(-14f, y, z), Vector3.UnitX));
                rays.Add(new Ray(new Vector3(14f, y, z), -Vector3.UnitX));
            }
        }
        return rays;
    }

    private static (List<Surface> surfaces, List<SpecialBlock> specials) Build(Korvex.Level level, GeneratorChoice choice)
    {
        using var host = new HeadlessHost();
        OfflineGame.Configure(host);
        GlobalManager.PlayGenerator = choice;
        var path = Path.Combine(host.StorageFolder, "parity.level");
        DataStructures.SerializeLevel(level, path);
        Generator.PlayFilePath = path;
        try
        {
            host.LoadScene(GameScene.Name);
            host.RunFrame();
            List<Entity> specialEntities;
            if (choice == GeneratorChoice.Chunked)
            {
                var g = Entity.FindObjectOfType<Generator>()!;
                // The chunk updater keeps far chunks out of the physics world and builds their collision only
                // when it needs it; all of them are wanted here.
                foreach (var chunk in g.chunkUpdater!.chunks!)
                {
                    chunk.EnsureCollisionMesh();
                    chunk.gameObject!.SetActive(true);
                    if (chunk.TryGetCollider(out var collider))
                    {
                        collider.enabled = true;
                    }
                }
                specialEntities = g.tileEntities;
            }
            else
            {
                specialEntities = Entity.FindObjectOfType<LevelGenerator>()!.tileEntities;
            }

            // Moving blocks are compared as special blocks; the rays look at what stands still.
            var solid = new LayerMask(~LayerMask.GetMask("NonStationary", "Player").value);
            var surfaces = Rays().Select(r => Physics.Raycast(r.from, r.direction, out var hit, 40f, solid, QueryTriggerInteraction.Ignore)
                ? new Surface(true, MathF.Round(hit.distance, 3), Round(hit.normal), hit.entity.tag, hit.entity.GetComponent<KillOnContact>() is not null)
                : new Surface(false, 0f, Vector3.Zero, "", false)).ToList();
            var specials = specialEntities.Select(e => new SpecialBlock(e.transform.position, e.GetComponent<BoxCollider>()!.isTrigger,
                    e.GetComponent<KillOnContact>() is not null, e.GetComponent<Moving>() is not null, e.GetComponent<Crushing>() is not null,
                    e.GetComponent<GravitySwitcher>() is not null, e.GetComponent<Teleporter>() is not null,
                    e.GetComponent<Rigidbody>()?.constraints, e.layer))
                .OrderBy(s => s.position.Z).ThenBy(s => s.position.X).ThenBy(s => s.position.Y).ToList();
            return (surfaces, specials);
        }
        finally
        {
            ProcessState.Reset();
        }
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void BothGeneratorsBuildTheSameSurfacesAndSpecialBlocks()
    {
        var level = MixedLevel();
        var (chunkedSurfaces, chunkedSpecials) = Build(level, GeneratorChoice.Chunked);
        var (wholeSurfaces, wholeSpecials) = Build(level, GeneratorChoice.WholeLevel);

        Assert.True(chunkedSurfaces.Count(s => s.hit && s.tag != "Ground") > 500, "the rays should mostly meet blocks, not the floor");
        var differing = chunkedSurfaces.Zip(wholeSurfaces, Rays()).Where(t => t.First != t.Second).Take(5).ToList();
        Assert.True(differing.Count == 0, string.Join("\n", differing.Select(d => $"{d.Third}: chunked {d.First}, whole level {d.Second}")));

        Assert.Equal(level.tiles!.Count(t => !GameContent.BlockTypes.First(b => b.id == t.id).canBeMerged), wholeSpecials.Count);
        Assert.Equal(chunkedSpecials, wholeSpecials);
    }

    [Fact]
    public void AScriptedRunTakesTheSamePathUnderEitherGenerator()
    {
        var chunked = DeterminismTests.ScriptedPath(GeneratorChoice.Chunked);
        var whole = DeterminismTests.ScriptedPath(GeneratorChoice.WholeLevel);
        var worst = chunked.Zip(whole).Select((p, i) => (gap: Vector3.Distance(p.First, p.Second), i)).MaxBy(t => t.gap);
        Assert.True(worst.gap < 0.01f, $"frame {worst.i}: chunked at {chunked[worst.i]}, whole level at {whole[worst.i]}");
        Assert.True(chunked[^1].Z > 80f, $"the run should cover some ground, ended at {chunked[^1]}");
    }

    /// <summary>Where to be across the lane of the classic First Steps, from each distance on: through each wall's gap and the glass corridor, round the raised block and through the last low wall.</summary>
    private static readonly (float fromZ, float x)[] FirstStepsLine = [(float.NegativeInfinity, 0f), (35f, -6.5f), (63f, 6.5f), (94f, 0f), (143f, -3.5f), (183f, 3.5f), (208f, 0f), (228f, -6.5f), (264f, 0f)];

    /// <summary>
    /// Steers along <see cref="FirstStepsLine"/> to the finish and returns the key changes as lines of a
    /// desktop script (seconds since the play began), so the same run can be watched under a virtual screen.
    /// </summary>
    private static (bool finished, string end, List<string> script) PlayThroughFirstSteps(GeneratorChoice choice)
    {
        using var run = new RealLevel(level: DeterminismTests.Fixture("first-steps-classic.level"), generator: choice);
        var flow = FakeFlow.Attach(run.Player);
        var script = new List<string>();
        Key? held = null;
        for (var frame = 0; frame < 60 * 40 && flow.completed == 0 && flow.failed == 0; frame++)
        {
            var target = FirstStepsLine.Last(p => run.Position.Z >= p.fromZ).x;
            Key? want = run.Position.X < target - 0.4f ? Key.RightArrow : run.Position.X > target + 0.4f ? Key.LeftArrow : null;
            if (want != held)
            {
                var t = (frame / 60f).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
                if (held is { } up)
                {
                    run.Host.KeyUp(up);
                    script.Add($"{t} release {up}");
                }
                if (want is { } down)
                {
                    run.Host.KeyDown(down);
                    script.Add($"{t} press {down}");
                }
                held = want;
            }
            run.Host.RunFrame();
        }
        return (flow.completed == 1 && flow.failed == 0, $"{(flow.failed > 0 ? "died" : "stopped")} at {run.Position}", script);
    }

    [Fact]
    public void TheFirstLevelIsPlayedThroughToTheFinishUnderEitherGenerator()
    {
        // The two runs part after the speed gate, which only the chunked generator's speed changers obey.
        foreach (var choice in new[] { GeneratorChoice.Chunked, GeneratorChoice.WholeLevel })
        {
            var (finished, end, script) = PlayThroughFirstSteps(choice);
            Assert.True(finished, $"{choice}: the course should be completed, {end}");
            // For watching the same run under a virtual screen (see the generator decisions).
            if (Environment.GetEnvironmentVariable("KORVEX_WRITE_PLAY_SCRIPT") is { Length: > 0 } prefix)
            {
                File.WriteAllLines($"{prefix}-{(int)choice}.txt", script);
            }
        }
    }
}
