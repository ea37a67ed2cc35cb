/*
 * Builds the chunked play scene on a headless host and inspects the Generator that results. The
 * usual path is to write a level to storage as number 42, start the scene through PlayScene, then
 * read the generator's public state and its chunkUpdater. The generator takes its input from
 * static fields, so the constructor sets them and Dispose clears process state; a test that needs
 * other values must assign them before it loads. Distance rules are tested by calling Refresh with
 * a slice number instead of running the player there, and a retry is Reset followed by one frame.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Testing;


namespace Korvex.Tests.Gameplay;

/// <summary>The play scene built from real level files in the storage folder, as the level browser leaves them.</summary>
public sealed class GeneratorTests : IDisposable
{
    private const byte Stone = BlockIds.Stone;
    private const byte Moss = BlockIds.Moss;
    private const byte Slider = BlockIds.Slider;
    private const byte Crusher = BlockIds.Crusher;
    private const byte Ghost = BlockIds.Ghost;
    private const byte Teleporter = BlockIds.Teleporter;
    private const byte SpeedChanger = BlockIds.SpeedChanger;

    /// <summary>
    /// A field initialiser runs for each test, because xUnit creates a new instance of the class
    /// per test case. The storage folder therefore belongs to one case, while the static Generator
    /// fields outlive it and need the constructor and Dispose.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly List<string> warnings = [];

    /// <summary>
    /// Configure comes first so that the assignments after it have the last word on the static
    /// fields. The log handler is attached at the end, which keeps messages logged during the setup
    /// out of the warnings list.
    /// </summary>
    public GeneratorTests()
    {
        OfflineGame.Configure(host);
        Generator.CurrentLevelID = 42;
        Generator.IsEditorPreview = false;
        Generator.PlayFilePath = null;
        Generator.Engine = LevelSerializationEngine.Lightning;
        Generator.HighestPoint = 0;
        Log.messageLogged += OnLog;
    }

    /// <summary>
    /// The handler must come off a static event, or this finished instance would stay reachable and
    /// go on collecting warnings from later tests. ProcessState.Reset runs last, after the host has
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        Log.messageLogged -= OnLog;
        host.Dispose();
        ProcessState.Reset();
    }

    /// <summary>
    /// Only warnings are kept, so an empty list means that no warning was logged; messages at other
    /// levels would not show up in it.
    /// </summary>
    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(message);
        }
    }

    private static LevelTile T(byte id, int x, int y, int z, Dictionary<string, byte>? data = null) => PlayScene.Tile(id, x, y, z, data);

    private string Downloaded(int id) => Path.Combine(GlobalManager.DownloadedLevelsPath, $"{id}.level");

    private Generator Play(short length, params LevelTile[] tiles) => Play(new Korvex.Level { theme = 1, length = length, tiles = tiles });

    /// <summary>
    /// The file name uses 42 because the constructor set CurrentLevelID to 42; the two have to
    /// change together, or the load finds no file. Calling this twice in one test overwrites the
    /// file and starts the scene again.
    /// </summary>
    private Generator Play(Korvex.Level level)
    {
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        DataStructures.SerializeLevel(level, Downloaded(42));
        return Load();
    }

    private Generator Load() => PlayScene.Start(host);

    /// <summary>
    /// Looks at direct children only and leaves out entities that are no longer alive, so a count
    /// taken after a rebuild is not inflated by destroyed ones. The prefix match is ordinal and
    /// therefore case-sensitive.
    /// </summary>
    private static List<Entity> Children(Generator g, string prefix) =>
        [.. g.transform.Children.Select(c => c.entity).Where(e => e.IsAlive && e.name.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>
    /// Single makes this an assertion too: it throws when the parent is missing and also when two
    /// parents match.
    /// </summary>
    private static Transform ChunkParent(Generator g, string name) => Children(g, "Chunks for " + name).Single().transform;

    /// <summary>
    /// Lengths 100 and 101 sit on either side of the switch between the two floor templates. The
    /// floor is 100 longer than the level and placed at z -70, so for length 100 it is scaled to
    /// 200, the finish line stands at 105 and the fireworks at 140.
    /// </summary>
    [Theory]
    [InlineData(100, "floorSlice100")]
    [InlineData(101, "floorSlice500")]
    public void TheFloorIsTheShortOrLongSliceAndCoversTheLaneFrom70BeforeTheStart(short length, string template)
    {
        var g = Play(length, T(Stone, 0, 0, 5));
        Assert.StartsWith(template, g.floor!.name, StringComparison.Ordinal);
        Assert.Equal(new Vector3(21f, 1f, length + 100f), g.floor.transform.localScale);
        Assert.Equal(new Vector3(0f, -1f, -70f), g.floor.transform.position);
        var renderer = g.floor.GetComponent<MeshRenderer>()!;
        Assert.False(renderer.sharedMaterial!.IsKeywordEnabled("CLOSE_FADE_ON"));
        Assert.Equal(new Vector3(0f, -1f, length + 5f), g.finishLineInstance!.transform.position);
        Assert.Equal("CompleteTrigger", g.finishLineInstance.transform.Children.Single(c => c.entity.tag == "CompleteTrigger").entity.tag);
        Assert.Equal(new Vector3(0f, -5f, length + 40f), g.fireworks!.transform.position);
        // The sparks come configured from the template and burst from the first frames on.
        host.RunFrames(2);
        Assert.True(g.fireworks.GetComponentInChildren<ParticleSystem>()!.particleCount > 0);
        Assert.Equal(GameContent.Themes[1].skyColour, g.camera!.backgroundColor);
        Assert.Equal(GameContent.Themes[1].fogColour, RenderSettings.fogColor);
    }

    /// <summary>
    /// A slice number is z divided by ten, rounded up: z 0 gives 0, z 10 gives 1, z 11 and 12 both
    /// give 2, z 50 gives 5 and z 300 gives 30. Length 300 thus needs 31 slots, 0 to 30.
    /// </summary>
    [Fact]
    public void BlocksAreMergedIntoChunksNumberedBySliceAndEmptyTypesKeepOnlyTheirParent()
    {
        var g = Play(300, T(Stone, 0, 0, 300), T(Stone, 1, 0, 10), T(Stone, 2, 0, 11), T(Stone, 3, 0, 0), T(Stone, 4, 0, 12), T(Ghost, 0, 0, 50));
        Assert.Equal(31, ChunkGrid.SlotCount(300, g.chunkSize));
        var stone = ChunkParent(g, "Stone Block#0");
        Assert.Equal(["Chunk [0]", "Chunk [1]", "Chunk [2]", "Chunk [30]"], stone.Children.Select(c => c.entity.name));
        var chunks = g.chunkUpdater!.chunks!;
        // The expected list is ordered by block id and then by slice, although the tile at z 300
        // comes first in the level. The indices used on chunks below rely on this order: 2 is
        // stone slice 2, and 4 is the ghost chunk.
        Assert.Equal([(0, 0), (0, 1), (0, 2), (0, 30), (12, 5)], chunks.Select(c => ((int)c.blockID, c.chunkNumber)));
        Assert.Equal(2, chunks[2].positions.Count);
        Assert.Empty(ChunkParent(g, "Moss Block#1").Children);
        Assert.Equal(GameContent.BlockTypes.Count, Children(g, "Chunks for ").Count);

        // One combined mesh and collider per chunk; a ghost chunk is seen but never touched.
        Assert.True(chunks[2].TryGetCollider(out _));
        // Two blocks went into this chunk, so two full block meshes are the ceiling. The range
        // lets the merge use fewer vertices but never more, and the lower end rules out an empty
        // mesh.
        Assert.InRange(chunks[2].gameObject!.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount, 1, 2 * GlobalManager.GetObjectMesh(Stone).vertexCount);
        Assert.Equal("Ground", chunks[0].gameObject!.tag);
        Assert.False(chunks[4].TryGetCollider(out _));
        Assert.True(chunks[4].TryGetRenderer(out _));
    }

    /// <summary>
    /// Stone at z 5 lies in slice 1 and stone at z 500 in slice 50, while the speed changer and
    /// slider at z 400 lie in slice 40. The test moves the reach with Refresh(0), Refresh(35) and
    /// Refresh(49), and checks drawing, collision and waking separately because each has its own
    /// distance.
    /// </summary>
    [Fact]
    public void FarChunksGetTheirMeshesAndFarTriggersWakeOnlyWhenThePlayerComesNear()
    {
        var exit = new Dictionary<string, byte> { ["TPid"] = 3, ["TPtype"] = 1 };
        var entry = new Dictionary<string, byte> { ["TPid"] = 3, ["TPtype"] = 0 };
        var g = Play(600, T(Stone, 0, 0, 5), T(Stone, 1, 0, 5), T(Stone, 0, 0, 500), T(SpeedChanger, 2, 0, 400), T(Slider, 4, 0, 400),
            T(Teleporter, -2, 0, 8, entry), T(Teleporter, -2, 0, 520, exit));
        var updater = g.chunkUpdater!;
        var near = updater.chunks!.Single(c => c.chunkNumber == 1);
        var far = updater.chunks!.Single(c => c.chunkNumber == 50);
        // The player starts 50 units before the lane: the first slice is drawn but does not collide yet.
        Assert.True(near.hasRenderMesh);
        Assert.False(near.hasCollisionMesh);
        updater.Refresh(0);
        Assert.True(near.hasCollisionMesh);
        Assert.False(far.hasRenderMesh || far.hasCollisionMesh);
        Assert.Null(far.gameObject!.GetComponent<MeshFilter>()!.sharedMesh);

        // Searches the current tileEntities on every call, so the same helper finds the new entity
        // after Reset has replaced the old one.
        Entity Special(string name) => g.tileEntities.Single(e => e.name.StartsWith("Block [" + name, StringComparison.Ordinal));
        var speed = Special("Speed Changer");
        Assert.False(speed.activeSelf);
        // A far slider sleeps too; an exit stays findable by its entry however far it is.
        var slider = Special("Slider");
        Assert.False(slider.activeSelf);
        var teleporters = g.tileEntities.Where(e => e.name.StartsWith("Block [Teleporter", StringComparison.Ordinal)).ToList();
        // Sleeping must not hide an exit from its entry. Both carry TPid 3, and FindExit has to
        // return the one at z 520 while the player's slice is still 0.
        Assert.Same(teleporters.Single(e => e.transform.position.Z > 500), teleporters.Single(e => e.transform.position.Z < 10).GetComponent<Korvex.Teleporter>()!.FindExit());

        // From slice 35 the specials in slice 40 are 5 ahead and awake, whereas the stone in slice
        // 50 is 15 ahead: near enough to be queued for drawing, too far to collide.
        updater.Refresh(35);
        Assert.True(speed.activeSelf, "a trigger 5 slices ahead of the enable reach's end is awake");
        Assert.True(slider.activeSelf && slider.GetComponent<Rigidbody>()!.enabled, "the slider wakes with the trigger beside it");
        Assert.False(far.hasCollisionMesh);
        // Far in view: drawn once a frame has had time for it, not in the refresh itself.
        Assert.False(far.hasRenderMesh);
        Assert.Equal(1, updater.pendingMeshCount);
        // A time budget of zero still has to build one mesh. If it built none, a run of slow
        // frames could leave the queue waiting for ever.
        updater.BuildPendingMeshes(0f);
        Assert.True(far.hasRenderMesh);
        // Slice 49 is next to the far chunk, so collision is now required as well. The checks that
        // follow make sure the collider really holds triangles and is not just flagged as ready.
        updater.Refresh(49);
        Assert.True(far.hasRenderMesh && far.hasCollisionMesh);
        var collider = (MeshCollider)far.gameObject!.GetComponent<Collider>()!;
        Assert.True(collider.enabled && collider.triangleCount > 0);

        // A retry re-creates the specials asleep again, and the player back at the start leaves the far one asleep.
        g.Reset();
        host.RunFrame();
        Assert.False(Special("Speed Changer").activeSelf);
    }

    /// <summary>
    /// The early slider and speed changer are in slice 10. At slice 15 they are 5 behind and still
    /// awake, at 16 they are 6 behind and asleep. The second slider is in slice 45, five slices
    /// before the exit in slice 50, which is what exempts it.
    /// </summary>
    [Fact]
    public void SpecialBlocksLeftFarBehindSleepAgainUnlessATeleporterExitCouldBringThePlayerBack()
    {
        var exit = new Dictionary<string, byte> { ["TPid"] = 5, ["TPtype"] = 1 };
        var g = Play(600, T(Stone, 0, 0, 5), T(Slider, 4, 0, 100), T(SpeedChanger, 2, 0, 100), T(Slider, 4, 0, 450),
            T(Teleporter, -2, 0, 500, exit));
        var updater = g.chunkUpdater!;
        // The name alone is ambiguous because the level has two sliders, so the z position picks
        // one. The cast drops any fraction before the comparison.
        Entity At(string name, int z) => g.tileEntities.Single(e => e.name.StartsWith("Block [" + name, StringComparison.Ordinal) && (int)e.transform.position.Z == z);
        var (early, gate, nearExit) = (At("Slider", 100), At("Speed Changer", 100), At("Slider", 450));

        updater.Refresh(10);
        Assert.True(early.activeSelf && gate.activeSelf);
        updater.Refresh(15);
        Assert.True(early.activeSelf, "five slices behind is still within the reach that keeps it");
        updater.Refresh(16);
        Assert.False(early.activeSelf || gate.activeSelf);

        // A mover this close before an exit stays awake: a teleport may put the player beside it again.
        updater.Refresh(45);
        // Slice 60 is 15 beyond the slider in slice 45, far past the five that would normally keep
        // it. It has to be woken at 45 first, since the rule under test is about staying awake and
        // not about waking.
        updater.Refresh(60);
        Assert.True(nearExit.activeSelf);

        // Should the player come back anyway, the sleepers wake as before.
        updater.Refresh(10);
        Assert.True(early.activeSelf && gate.activeSelf && early.GetComponent<Rigidbody>()!.enabled);
    }

    /// <summary>
    /// The entry in slice 1 is near the player, its exit is in slice 70. Stone in slice 69 and moss
    /// in slice 70 must be prepared, stone in slice 74 must not, and neither must slice 40, which
    /// the jump passes over.
    /// </summary>
    [Fact]
    public void AnAwakeTeleporterEntryHasTheChunksAroundItsExitReadiedBeforeTheJump()
    {
        var exit = new Dictionary<string, byte> { ["TPid"] = 4, ["TPtype"] = 1 };
        var entry = new Dictionary<string, byte> { ["TPid"] = 4, ["TPtype"] = 0 };
        var g = Play(900, T(Stone, 0, 0, 5), T(Teleporter, -2, 0, 8, entry), T(Teleporter, -2, 0, 700, exit),
            T(Stone, 0, 0, 690), T(Moss, 1, 0, 700), T(Stone, 0, 0, 740), T(Stone, 0, 0, 400));
        var updater = g.chunkUpdater!;
        Chunk At(byte id, int slice) => updater.chunks!.Single(c => c.chunkNumber == slice && c.blockID == id);
        var (behind, atExit, outOfReach, between) = (At(Stone, 69), At(Moss, 70), At(Stone, 74), At(Stone, 40));
        // Preparation is spread over frames, so a few must run before the result can be read;
        // preparingCount at zero shows that the work has finished and was not merely started.
        host.RunFrames(3);

        Assert.Equal(0, updater.preparingCount);
        Assert.All([behind, atExit], c => Assert.True(c.hasCollisionMesh && c.hasRenderMesh));
        // Readied, not switched on: nothing of them is in the physics world or drawn before the jump.
        Assert.All([behind, atExit], c => Assert.False(c.gameObject!.activeSelf));
        Assert.False(outOfReach.hasCollisionMesh || outOfReach.hasRenderMesh);
        Assert.False(between.hasCollisionMesh || between.hasRenderMesh);

        updater.Refresh(70);
        var collider = (MeshCollider)atExit.gameObject!.GetComponent<Collider>()!;
        Assert.True(atExit.gameObject.activeInHierarchy && collider.enabled && collider.triangleCount > 0);
    }

    /// <summary>
    /// The level has 8 × 2,600 = 20,800 tiles. Even i gives x -8 to -5 and odd i gives x 5 to 8,
    /// which leaves the middle of the lane open, so the player can run freely once released.
    /// </summary>
    [Fact]
    public void AVeryLargeLevelIsBuiltOverAFewFramesAndTheRunWaitsForIt()
    {
        // Eight blocks a row over 2,600 rows: past the size from which building is spread.
        var tiles = Enumerable.Range(0, 2600).SelectMany(z => Enumerable.Range(0, 8).Select(i => T(Moss, i % 2 == 0 ? -8 + i / 2 : 5 + i / 2, 0, z))).ToArray();
        var g = Play(2600, tiles);
        var player = g.player!;
        // Guards the premise of the test: if spreadFromTiles were raised above 20,800, the level
        // would be built at once and the frame checks below would fail for a misleading reason.
        Assert.True(g.spreadFromTiles <= tiles.Length);

        // The first frame: the metadata is on the loading card, the course does not stand yet, the player waits.
        Assert.Equal("by Level Author", g.loadPopupAuthor!.text);
        Assert.True(g.isBuilding);
        Assert.False(g.hasBeenLoaded);
        var start = player.transform.position.Z;
        // Counting starts at 1 because loading has already run the first frame. The limit of 10
        // ends the loop if the build never completes, so the assertion after it reports the
        // failure instead of the test hanging.
        var frames = 1;
        while (!g.hasBeenLoaded && frames < 10)
        {
            host.RunFrame();
            frames++;
            Assert.Equal(start, player.transform.position.Z, 3);
        }
        Assert.True(g.hasBeenLoaded && !g.isBuilding, "the course stands within a few frames");
        Assert.InRange(frames, 2, 4);
        Assert.NotEmpty(g.chunkUpdater!.chunks!);

        host.RunFrames(10);
        Assert.True(player.transform.position.Z > start + 1f, "the run starts once the course stands");
    }

    /// <summary>
    /// A level of length 100 has slots 0 to 10 only. Stone at z 250 belongs to slice 25, and z -15
    /// rounds up from -1.5 to slice -1. Both get a chunk, and neither counts as a load problem.
    /// </summary>
    [Fact]
    public void BlocksPastTheFinishOrBehindTheStartKeepChunksOfTheirOwn()
    {
        var g = Play(100, T(Stone, 0, 0, 250), T(Stone, 0, 0, -15));
        Assert.Equal([-1, 25], g.chunkUpdater!.chunks!.Select(c => c.chunkNumber));
        Assert.Null(g.loadProblem);
    }

    /// <summary>
    /// Six of the seven tiles are special and keep their level order in tileEntities, so the
    /// indices below follow the argument list; the stone is merged and takes no index. The data
    /// variants cover an empty dictionary, filled ones and null, which must all yield usable
    /// settings.
    /// </summary>
    [Fact]
    public void SpecialBlocksAreEntitiesWithTheirFlagsAndRetryRecreatesThemAndResetsGravity()
    {
        var g = Play(200,
            T(Slider, 3, 0, 40), T(Crusher, -2, 0, 60),
            T(Teleporter, 0, 0, 80, []),
            T(Teleporter, 5, 0, 120, new() { ["TPid"] = 7, ["TPtype"] = 1 }),
            T(SpeedChanger, 0, 0, 90, new() { ["SPspeed"] = 4, ["SPmusic"] = 0 }),
            T(SpeedChanger, 1, 0, 90, null),
            T(Stone, 0, 0, 5));
        Assert.Equal(6, g.tileEntities.Count);
        var slider = g.tileEntities[0];
        Assert.Equal("Block [Slider#9]", slider.name);
        Assert.Equal(new Vector3(3f, 0f, 40f), slider.transform.position);
        Assert.Equal(Layers.NameToLayer("NonStationary"), slider.layer);
        var body = slider.GetComponent<Rigidbody>()!;
        Assert.False(body.useGravity);
        // Freezing Y, Z and rotation leaves X as the slider's one free axis. The crusher freezes X
        // and Z instead, so it can move only up and down.
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, body.constraints);
        Assert.Equal(new Vector3(0.95f), slider.GetComponent<BoxCollider>()!.size);
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation,
            g.tileEntities[1].GetComponent<Rigidbody>()!.constraints);

        // A teleporter without properties is entry teleporter 0; every trigger block is a trigger volume.
        var entry = g.tileEntities[2];
        Assert.Equal("Teleporter", entry.tag);
        Assert.True(entry.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal((0, SpecialBlockSettings.EntryType), (entry.GetComponent<LevelBlock>()!.settings.teleporterID, entry.GetComponent<LevelBlock>()!.settings.teleporterType));
        Assert.Equal((7, 1), ((int)g.tileEntities[3].GetComponent<LevelBlock>()!.settings.teleporterID, (int)g.tileEntities[3].GetComponent<LevelBlock>()!.settings.teleporterType));
        Assert.Equal((4, false), ((int)g.tileEntities[4].GetComponent<LevelBlock>()!.settings.speed, g.tileEntities[4].GetComponent<LevelBlock>()!.settings.changeMusicSpeed));
        Assert.Equal(SpecialBlockSettings.Defaults, g.tileEntities[5].GetComponent<LevelBlock>()!.settings);

        // The copy holds on to the old entities whether Reset refills the list or replaces it.
        // Without it, the check that they are dead would look at the new ones.
        var before = g.tileEntities.ToList();
        var gems = g.gemParent!.childCount;
        var chunks = g.chunkUpdater!.chunks;
        // Gravity is turned upside down and lastZPosition moved to 40, as a run in progress might
        // leave them. Otherwise the checks after Reset would pass even if it restored nothing.
        Physics.gravity = new Vector3(0f, 9.81f, 0f);
        g.chunkUpdater.lastZPosition = 40;
        g.Reset();
        host.RunFrame();
        Assert.All(before, e => Assert.False(e.IsAlive));
        Assert.Equal(before.Select(e => e.name), g.tileEntities.Select(e => e.name));
        Assert.All(g.tileEntities, e => Assert.True(e.IsAlive));
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        Assert.Equal(-100, g.chunkUpdater.lastZPosition);
        // Assert.Same compares references: a retry keeps the merged chunks and re-creates only the
        // special blocks, and the gem count stays as it was.
        Assert.Same(chunks, g.chunkUpdater.chunks);
        Assert.Equal(gems, g.gemParent.childCount);
    }

    /// <summary>
    /// The extra stone at z 4 stretches the span to 4 but lies outside the range gems are drawn
    /// from, which ends at z 3. Since the columns at z 0 to 3 are three high, the gem's height near
    /// 3 shows that it was placed on top of the stack.
    /// </summary>
    [Fact]
    public void SignedInPlayersGetGemsInDistinctColumnsOnTopOfStacks()
    {
        GlobalManager.IsLoggedIn = true;
        var tiles = new List<LevelTile>();
        for (var z = 0; z < 4; z++)
        {
            for (var x = -10; x <= 10; x++)
            {
                tiles.Add(T(Stone, x, 0, z));
                tiles.Add(T(Stone, x, 1, z));
                tiles.Add(T(Stone, x, 2, z));
            }
        }
        tiles.Add(T(Stone, 0, 0, 4));
        // Bound ⌈50 ÷ (100 ÷ 4)⌉ = 2: exactly one gem, and every column it can pick holds three blocks.
        var g = Play(100, [.. tiles]);
        var gem = Assert.Single(g.gemParent!.Children);
        Assert.Equal("Gem", gem.entity.tag);
        Assert.Equal(3f, gem.position.Y, 0.2f);
        Assert.InRange(gem.position.Z, 0f, 3f);
    }

    /// <summary>
    /// With length and span both 1000 the bound is 179 and is itself excluded, so 178 gems are the
    /// maximum. The z bound is excluded too, hence 999 although the last block is at 1000.
    /// </summary>
    [Fact]
    public void GemsNeverShareAColumnAndStayInsideTheCourse()
    {
        GlobalManager.IsLoggedIn = true;
        var g = Play(1000, T(Stone, 0, 0, 0), T(Stone, 0, 0, 1000));
        Assert.InRange(g.gemParent!.childCount, 1, 178);
        Assert.Equal(g.gemParent.childCount, g.gemPositions.Distinct().Count());
        Assert.All(g.gemPositions, p =>
        {
            Assert.InRange(p.x, -10, 10);
            Assert.InRange(p.z, 0, 999);
        });
    }

    /// <summary>
    /// The course covers x -10 to 10 at z 0 only, which makes 21 columns. The test guards against
    /// an endless draw as much as against a wrong count.
    /// </summary>
    [Fact]
    public void AShortDenseLevelGetsNoMoreGemsThanItHasColumns()
    {
        GlobalManager.IsLoggedIn = true;
        // Bound 36 for a course of 21 columns: drawing 35 distinct columns could never end.
        var g = Play(1, T(Stone, 0, 0, 0), T(Stone, 0, 0, 1));
        Assert.InRange(g.gemParent!.childCount, 1, 21);
    }

    /// <summary>
    /// In the second row the player is signed in, so the preview flag alone has to suppress the
    /// gems. The level is saved to both places because a preview reads the working file and a
    /// normal run reads the download.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void PlayersWhoAreNotSignedInAndPreviewsGetNoGems(bool signedIn, bool preview)
    {
        GlobalManager.IsLoggedIn = signedIn;
        Generator.IsEditorPreview = preview;
        var level = new Korvex.Level { theme = 0, length = 1000, tiles = [T(Stone, 0, 0, 0), T(Stone, 0, 0, 1000)] };
        DataStructures.SerializeLevel(level, GlobalManager.CurrentWIPLevel);
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        DataStructures.SerializeLevel(level, Downloaded(42));
        var g = Load();
        Assert.Equal(0, g.gemParent!.childCount);
        // Proves that both tiles were placed; without it, a level that failed to load would also
        // show zero gems.
        Assert.Equal(2, g.usedPositions.Count);
    }

    /// <summary>
    /// The higher level is played first on purpose. HighestPoint is static, so a maximum carried
    /// over from the first load would still read 9 after the second, where the tallest tile is at y
    /// 4.
    /// </summary>
    [Fact]
    public void HighestPointIsThisLevelsTallestBlockWhateverWasPlayedBefore()
    {
        Play(100, T(Stone, 0, 9, 10));
        Assert.Equal(9, Generator.HighestPoint);
        var g = Play(100, T(Stone, 0, 4, 10), T(Stone, 0, 2, 20), T(Crusher, 3, 0, 30));
        Assert.Equal(4, Generator.HighestPoint);
        Assert.Equal((10, 30), (g.closestPoint, g.furthestPoint));
    }

    [Fact]
    public void TheLevelsMetadataReachesTheLoadingCardAndTheGlobalState()
    {
        Generator.CurrentLevelName = "Sky Road";
        Generator.CurrentLevelAuthor = "mira";
        var g = Play(new Korvex.Level { theme = 2, audioStyle = 3, length = 400, jumping = true, tiles = [T(Stone, 0, 0, 1)] });
        Assert.Equal(("Sky Road", "by mira"), (g.loadPopupTitle!.text, g.loadPopupAuthor!.text));
        Assert.Equal(1, g.jumpingToggle!.State);
        Assert.Equal(("Jumping enabled", "Jumping is enabled in this level."), (g.jumpingToggleTooltip!.title, g.jumpingToggleTooltip.text));
        Assert.Equal((2, 3, (short)400, true), (g.theme, g.soundtrack, g.length, g.jumpingIsEnabled));
        Assert.Equal((2, 3), (GlobalManager.CurrentThemeID, GlobalManager.CurrentSoundtrackID));
    }

    /// <summary>
    /// Nothing is saved before loading, so no file 42 exists. That leaves loadProblem null and logs
    /// no warning, unlike a file that exists but does not decode.
    /// </summary>
    [Fact]
    public void AMissingLevelFileBuildsNothingAndSaysNothing()
    {
        var g = Load();
        Assert.False(g.hasBeenLoaded);
        Assert.Empty(g.transform.Children);
        Assert.Null(g.loadProblem);
        Assert.Empty(warnings);
    }

    public static TheoryData<byte[], string> BadFiles => new()
    {
        { [0x95, 0x02, 0x00, 0xcd, 0x01], "could not be read" },
        { [0x12, 0x34, 0x56], "could not be read" },
        { [0xc0], "holds no level" },
    };

    /// <summary>
    /// Two outcomes are told apart by message: a file that cannot be read, and one that can be read
    /// but holds no level. Both must reach loadProblem and the log, and a later Reset must not try
    /// to build from the missing level.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatDoesNotDecodeLeavesAMessageAndNoCrash(byte[] bytes, string message)
    {
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        File.WriteAllBytes(Downloaded(42), bytes);
        var g = Load();
        Assert.Contains(message, g.loadProblem);
        Assert.Contains(warnings, w => w.Contains(message, StringComparison.Ordinal));
        Assert.Empty(g.transform.Children);
        g.Reset();
        host.RunFrame();
        Assert.Empty(g.tileEntities);
    }

    /// <summary>
    /// Three tiles are dropped: two with id 200 and one with id 77, and the message lists each id
    /// once. The dropped tile at z 99 must not stretch the course, so furthestPoint stays at 9. The
    /// speed changer with speed 9 is kept, but falls back to the regular speed.
    /// </summary>
    [Fact]
    public void TilesOfUnknownBlockTypesAreSkippedAndTheRestIsBuilt()
    {
        var g = Play(100, T(Stone, 0, 0, 5), T(200, 1, 0, 6), T(200, 2, 0, 7), T(77, 0, 0, 99), T(Slider, 0, 0, 8),
            T(SpeedChanger, 0, 0, 9, new() { ["SPspeed"] = 9 }));
        Assert.Contains("3 block(s)", g.loadProblem);
        Assert.Contains("id 200, 77", g.loadProblem);
        Assert.Contains("speed 9", g.loadProblem);
        Assert.Equal(3, g.usedPositions.Count);
        Assert.Equal(9, g.furthestPoint);
        Assert.Equal(SpecialBlockSettings.RegularSpeed, g.tileEntities[1].GetComponent<LevelBlock>()!.settings.speed);
        Assert.Single(g.chunkUpdater!.chunks!);
    }

    [Fact]
    public void AnUnknownThemeLeavesTheFloorPlainButBuildsTheCourse()
    {
        var g = Play(new Korvex.Level { theme = 250, length = 100, tiles = [T(Stone, 0, 0, 5), T(Slider, 0, 0, 8)] });
        Assert.NotNull(g.floor);
        Assert.Null(g.finishLineInstance);
        Assert.Null(g.fireworks);
        Assert.Single(g.chunkUpdater!.chunks!);
        Assert.Single(g.tileEntities);
        Assert.Contains("theme 250", g.loadProblem);
    }

    /// <summary>
    /// IsEditorPreview stays true for the second load, so reading length 777 proves that
    /// PlayFilePath takes precedence. Comparing the bytes of the working level before and after
    /// shows that playing another file writes nothing to it.
    /// </summary>
    [Fact]
    public void APreviewPlaysTheWorkingLevelAndAPlayFileLeavesTheUsersFilesAlone()
    {
        Generator.IsEditorPreview = true;
        DataStructures.SerializeLevel(new Korvex.Level { length = 120, tiles = [T(Stone, 0, 0, 5)] }, GlobalManager.CurrentWIPLevel);
        Assert.Equal(120, Load().length);

        var wip = File.ReadAllBytes(GlobalManager.CurrentWIPLevel);
        var file = Path.Combine(host.StorageFolder, "elsewhere.level");
        File.WriteAllBytes(file, DataStructures.EncodeIndev(new Korvex.Level { length = 777, tiles = [T(Stone, 0, 0, 5)] }));
        Generator.PlayFilePath = file;
        Assert.Equal(777, Load().length);
        Assert.Equal(wip, File.ReadAllBytes(GlobalManager.CurrentWIPLevel));
        Assert.False(Directory.Exists(GlobalManager.DownloadedLevelsPath));
    }

    /// <summary>
    /// The rows agree with a base rising in a straight line from 50 at length 100 to 750 at length
    /// 5000, multiplied by span ÷ length and rounded up. Length 1000 gives 50 + 700 × 900 ÷ 4900 =
    /// 178.6, so 179. A zero or negative span gives 0, and length 0 gives the maximum.
    /// </summary>
    [Theory]
    [InlineData(50, 750, 1000, 1000, 179)]
    [InlineData(50, 750, 100, 50, 25)]
    [InlineData(50, 750, 5000, 5000, 750)]
    [InlineData(50, 750, 300, 0, 0)]
    [InlineData(50, 750, 300, -300, 0)]
    [InlineData(50, 750, 0, 5, 750)]
    public void TheGemBoundGrowsWithLengthAndShrinksWithSpan(int minMax, int maxMax, int length, int span, int expected)
    {
        var g = new Entity("g").AddComponent<Generator>();
        Assert.Equal(expected, g.CalculateMaxGems(minMax, maxMax, length, span));
    }

    /// <summary>
    /// Files are taken in ordinal name order, and the last check demands that their lengths never
    /// fall in that order. A new sample level must therefore be named to fit its length, and a new
    /// block type must appear in at least one sample.
    /// </summary>
    [Fact]
    public void TheSampleLevelsBuildCleanlyAndTogetherUseEveryBlockType()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var files = Directory.GetFiles(folder, "*.level").Order(StringComparer.Ordinal).ToList();
        Assert.True(files.Count >= 5);
        var used = new HashSet<byte>();
        var lengths = new List<int>();
        foreach (var file in files)
        {
            Generator.PlayFilePath = file;
            var g = Load();
            Assert.Null(g.loadProblem);
            Assert.True(g.hasBeenLoaded);
            Assert.NotNull(g.finishLineInstance);
            used.UnionWith(g.loadedLevel!.tiles!.Select(t => t.id));
            lengths.Add(g.length);
            // Every tile that cannot be merged must have become an entity; a shortfall would mean
            // that a special block was lost without a load problem.
            Assert.Equal(g.unmergeables.Count, g.tileEntities.Count);
        }
        Assert.Equal(GameContent.BlockTypes.Select(b => b.id).ToHashSet(), used);
        Assert.Equal(lengths.Order(), lengths);
    }
}
