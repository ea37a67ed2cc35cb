/*
 * Builds the play scene with the whole-level generator, which makes one mesh per mergeable block
 * type where the other generator makes chunks. The constructor selects that generator, Play saves
 * a level as number 42, and Load starts the scene and returns the LevelGenerator for inspection.
 * The base class supplies Host and Warnings. Several expectations differ from the chunked
 * generator on purpose, such as ignored block properties and a build that stops at the first
 * unknown block, so they should not be aligned with it unthinkingly.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay;

/// <summary>The play scene built by the whole-level generator from level files in the storage folder.</summary>
public sealed class LevelGeneratorTests : KorvexTestScene
{
    private const byte Stone = BlockIds.Stone;
    private const byte Slider = BlockIds.Slider;
    private const byte Crusher = BlockIds.Crusher;

    /// <summary>
    /// The order matters: Configure sets PlayGenerator from the stored preference, so the choice of
    /// the whole-level generator has to be assigned after it or it would be overwritten.
    /// </summary>
    public LevelGeneratorTests()
        : base(quiet: true)
    {
        OfflineGame.Configure(Host);
        GlobalManager.PlayGenerator = GeneratorChoice.WholeLevel;
        LevelGenerator.CurrentLevelID = 42;
        LevelGenerator.Engine = LevelSerializationEngine.Lightning;
    }

    /// <summary>
    /// The casts narrow the int arguments to the tile's own types, so callers should keep x within
    /// -128 to 127 and y within 0 to 255. In an unchecked context a larger value wraps round
    /// instead of failing.
    /// </summary>
    private static LevelTile T(byte id, int x, int y, int z, Dictionary<string, byte>? data = null) => new(id, (sbyte)x, (byte)y, (short)z, data);

    private static string Downloaded => Path.Combine(GlobalManager.DownloadedLevelsPath, "42.level");

    private LevelGenerator Play(short length, params LevelTile[] tiles) => Play(new Korvex.Level { theme = 1, length = length, tiles = tiles });

    private LevelGenerator Play(Korvex.Level level)
    {
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        DataStructures.SerializeLevel(level, Downloaded);
        return Load();
    }

    /// <summary>
    /// Asserts that no chunked Generator exists in the scene, so that a test cannot pass on the
    /// work of the wrong builder. One frame is run before the generator is looked up.
    /// </summary>
    private LevelGenerator Load()
    {
        Host.LoadScene(GameScene.Name);
        Host.RunFrame();
        Assert.Null(Entity.FindObjectOfType<Generator>());
        return Entity.FindObjectOfType<LevelGenerator>()!;
    }

    /// <summary>
    /// Searches the whole tree below the generator, not just its direct children, and skips
    /// entities that have been destroyed.
    /// </summary>
    private static List<Entity> Named(LevelGenerator g, string prefix) =>
        [.. Below(g.transform).Where(e => e.IsAlive && e.name.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>
    /// Recursive walk that yields each child ahead of its own descendants and leaves out the
    /// starting transform. It is lazy, so callers that change the hierarchy should copy the result
    /// first, as Named does.
    /// </summary>
    private static IEnumerable<Entity> Below(Transform t) => t.Children.SelectMany(c => Below(c).Prepend(c.entity));

    /// <summary>
    /// ReducedGraphics is switched on to show that it removes none of these parts. The numbers
    /// match the chunked generator: for length 101 the floor is scaled to 201, the finish line is
    /// at 106 and the fireworks are at 141.
    /// </summary>
    [Theory]
    [InlineData(100, "floorSlice100")]
    [InlineData(101, "floorSlice500")]
    public void TheFloorFinishAndFireworksAreLaidWhateverTheGraphicsSetting(short length, string template)
    {
        GlobalManager.ReducedGraphics = true;
        var g = Play(length, T(Stone, 0, 0, 5));
        Assert.StartsWith(template, g.floor!.name, StringComparison.Ordinal);
        Assert.Equal(new Vector3(21f, 1f, length + 100f), g.floor.transform.localScale);
        Assert.Equal(new Vector3(0f, -1f, -70f), g.floor.transform.position);
        Assert.Equal(new Vector3(0f, -1f, length + 5f), g.finishLineInstance!.transform.position);
        Assert.Equal(new Vector3(0f, -5f, length + 40f), g.fireworksInstance!.transform.position);
        Assert.Equal(GameContent.Themes[1].skyColour, g.cam!.backgroundColor);
        Assert.Equal(GameContent.Themes[1].fogColour, RenderSettings.fogColor);
    }

    /// <summary>
    /// Four mergeable types are used, so exactly four meshes are expected, ordered by block id:
    /// stone 0, slope 4, lava 8, ghost 12. The index into meshes below depends on that order.
    /// </summary>
    [Fact]
    public void EachMergeableTypeBecomesOneMeshOverTheWholeLevel()
    {
        var g = Play(300,
            T(Stone, 0, 0, 5), T(Stone, 3, 2, 40), T(Stone, 0, 0, 290),
            T(BlockIds.Ghost, 1, 0, 7), T(BlockIds.Lava, 2, 0, 9), T(BlockIds.Slope, 4, 0, 11));
        var meshes = g.mergedContainer!.transform.Children.Select(c => c.entity).ToList();
        Assert.Equal("", g.mergedContainer.name);
        Assert.Equal(["Mesh [0]", "Mesh [4]", "Mesh [8]", "Mesh [12]"], meshes.Select(e => e.name));

        // Three copies of the stone cube far apart from each other: one mesh, one collider, whatever the distance.
        var stone = meshes[0];
        var cube = GlobalManager.GetObjectMesh(Stone);
        var mesh = stone.GetComponent<MeshFilter>()!.sharedMesh!;
        // Exactly three times the cube's vertices, so the merge copies every block whole and drops
        // no faces.
        Assert.Equal(3 * cube.vertexCount, mesh.vertexCount);
        // A cube reaches 0.5 from its centre. The lowest corner comes from the tile at (0, 0, 5);
        // the highest takes x 3.5 and y 2.5 from the tile at (3, 2, 40) and z 290.5 from the one
        // at z 290.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 4.5f), mesh.bounds.min);
        Assert.Equal(new Vector3(3.5f, 2.5f, 290.5f), mesh.bounds.max);
        Assert.Equal(3 * cube.triangleCount, stone.GetComponent<MeshCollider>()!.triangleCount);
        Assert.Equal("Ground", stone.tag);

        Assert.Equal("Slope", meshes[1].tag);
        Assert.NotNull(meshes[2].GetComponent<KillOnContact>());
        // A ghost block is seen but never touched.
        Assert.Null(meshes[3].GetComponent<MeshCollider>());
        Assert.NotNull(meshes[3].GetComponent<MeshRenderer>());
        Assert.Empty(Named(g, "Chunk"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The behaviour components are attached, but values in a tile's data dictionary have no effect
    /// here. The teleporter is given pair 7 and type 1 precisely so that its result, entry 0,
    /// cannot be mistaken for a value that was read.
    /// </summary>
    [Fact]
    public void SpecialBlocksGetTheirBehavioursButNoneOfTheirProperties()
    {
        var g = Play(200,
            T(Slider, 3, 0, 40), T(Crusher, -2, 0, 60), T(BlockIds.GravitySwitcher, 0, 0, 70),
            T(BlockIds.Teleporter, 5, 0, 120, new() { ["TPid"] = 7, ["TPtype"] = 1 }),
            T(BlockIds.SpeedChanger, 0, 0, 90, new() { ["SPspeed"] = 4 }),
            T(BlockIds.LightController, 1, 0, 95, new() { ["LClevel"] = 2 }),
            T(Stone, 0, 0, 5));
        // One group per special block type of the catalogue, also for types the level does not use.
        var groups = Named(g, "Collection [");
        Assert.Equal(GameContent.BlockTypes.Count(b => !b.canBeMerged), groups.Count);
        Assert.Equal(6, g.tileEntities.Count);
        Assert.All(g.tileEntities, e => Assert.Equal(ShadowCastingMode.Off, e.GetComponent<MeshRenderer>()!.shadowCastingMode));

        var slider = g.tileEntities.Single(e => e.name == "Unmergable [9]");
        Assert.Equal("Collection [9]", slider.transform.parent!.entity.name);
        Assert.Equal(new Vector3(3f, 0f, 40f), slider.transform.position);
        Assert.Equal(Layers.NameToLayer("NonStationary"), slider.layer);
        // The mover needs a reference to the scene's player, and Assert.Same makes sure it is that
        // very object and not merely some player.
        Assert.Same(g.player, slider.GetComponent<Moving>()!.player);
        var body = slider.GetComponent<Rigidbody>()!;
        Assert.False(body.useGravity);
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, body.constraints);
        Assert.Equal(new Vector3(0.95f), slider.GetComponent<BoxCollider>()!.size);
        var crusher = g.tileEntities.Single(e => e.name == "Unmergable [10]");
        Assert.Same(g.player, crusher.GetComponent<Crushing>()!.player);
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, crusher.GetComponent<Rigidbody>()!.constraints);

        var gate = g.tileEntities.Single(e => e.name == "Unmergable [11]");
        Assert.Equal("GravitySwitcher", gate.tag);
        Assert.NotNull(gate.GetComponent<GravitySwitcher>());
        Assert.True(gate.GetComponent<BoxCollider>()!.isTrigger);

        // The tile's pair number and type are not read: every teleporter is entry teleporter 0.
        var teleporter = g.tileEntities.Single(e => e.name == "Unmergable [13]");
        var t = teleporter.GetComponent<Teleporter>()!;
        Assert.Equal((Teleporter.TeleporterType.Entry, (byte)0), (t.teleporterType, t.teleporterID));
        var box = teleporter.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        // The trigger box takes its size from the block's mesh, unlike the slider, whose box is a
        // fixed 0.95 on each side.
        Assert.Equal(GlobalManager.GetObjectMesh(BlockIds.Teleporter).bounds.size, box.size);

        // Speed changers and light controllers do nothing, and are passed through like the gates they form.
        foreach (var id in new[] { BlockIds.SpeedChanger, BlockIds.LightController })
        {
            var e = g.tileEntities.Single(e => e.name == $"Unmergable [{id}]");
            Assert.Null(e.GetComponent<SpeedChanger>());
            Assert.Null(e.GetComponent<LightController>());
            Assert.True(e.GetComponent<BoxCollider>()!.isTrigger);
        }
    }

    /// <summary>
    /// Repeats the retry three times because leftovers would only add up over several rounds. In
    /// each round the previous blocks and gems must be dead, the merged meshes must be the same
    /// entities, and the number of groups must not have grown.
    /// </summary>
    [Fact]
    public void AResetPlacesTheSpecialBlocksAndAFreshSetOfGemsAndLeavesTheMergedMeshes()
    {
        GlobalManager.IsLoggedIn = true;
        var g = Play(1000, T(Stone, 0, 0, 0), T(Stone, 0, 0, 1000), T(Slider, 3, 0, 40), T(Crusher, -2, 0, 60));
        var meshes = g.mergedContainer!.transform.Children.Select(c => c.entity).ToList();
        var blocks = g.tileEntities.ToList();
        var gems = g.gemParent!.transform.Children.Select(c => c.entity).ToList();
        var groups = Named(g, "Collection [").Count;
        Assert.NotEmpty(gems);

        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Moves the slider away from its tile, so finding it at x 3 again proves that the
            // position comes from the level and not from where the block last stood.
            blocks[0].transform.position += new Vector3(4f, 0f, 0f);
            Physics.gravity = new Vector3(0f, 9.81f, 0f);
            g.Reset();
            Host.RunFrame();
            Assert.All(blocks.Concat(gems), e => Assert.False(e.IsAlive));
            Assert.Equal(blocks.Select(e => e.name), g.tileEntities.Select(e => e.name));
            Assert.Equal(new Vector3(3f, 0f, 40f), g.tileEntities[0].transform.position);
            Assert.Equal(meshes, g.mergedContainer.transform.Children.Select(c => c.entity));
            Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
            // The new set is drawn afresh, with its own distinct columns, and the emptied groups do not pile up.
            Assert.Equal(g.gemParent.transform.childCount, g.gemPositions.Count);
            Assert.Equal(g.gemPositions.Count, g.gemPositions.Distinct().Count());
            Assert.NotEmpty(g.gemPositions);
            Assert.Equal(groups, Named(g, "Collection [").Count);
            // Hands the new entities to the next round, so that each pass checks the destruction
            // of the set made just before it and not of the first one again.
            blocks = [.. g.tileEntities];
            gems = [.. g.gemParent.transform.Children.Select(c => c.entity)];
        }
    }

    /// <summary>
    /// The stone at z 10 sets the span to 10 and cannot itself be picked. The base for length 100
    /// is 15, so 15 × 10 ÷ 100 = 1.5 rounds up to 2, an excluded bound that leaves one gem.
    /// </summary>
    [Fact]
    public void SignedInPlayersGetGemsOnTopOfStacks()
    {
        GlobalManager.IsLoggedIn = true;
        var tiles = new List<LevelTile>();
        for (var z = 0; z < 10; z++)
        {
            for (var x = -10; x <= 10; x++)
            {
                tiles.AddRange([T(Stone, x, 0, z), T(Stone, x, 1, z), T(Stone, x, 2, z)]);
            }
        }
        tiles.Add(T(Stone, 0, 0, 10));
        // Bound ⌈15 ÷ (100 ÷ 10)⌉ = 2: one gem, and every column it can pick holds three blocks.
        var g = Play(100, [.. tiles]);
        Assert.Equal(2, g.CalculateMaxGems(15, 750, 100, 10));
        var gem = Assert.Single(g.gemParent!.transform.Children);
        Assert.Equal(3f, gem.position.Y, 0.2f);
        Assert.InRange(gem.position.Z, 0f, 9f);
    }

    /// <summary>
    /// The working level is saved as well as the download, because the preview row reads that file.
    /// The hasBeenLoaded check separates a level without gems from one that never loaded.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void PlayersWhoAreNotSignedInAndPreviewsGetNoGems(bool signedIn, bool preview)
    {
        GlobalManager.IsLoggedIn = signedIn;
        LevelGenerator.IsEditorPreview = preview;
        var level = new Korvex.Level { theme = 0, length = 1000, tiles = [T(Stone, 0, 0, 0), T(Stone, 0, 0, 1000)] };
        DataStructures.SerializeLevel(level, GlobalManager.CurrentWIPLevel);
        var g = Play(level);
        Assert.Equal(0, g.gemParent!.transform.childCount);
        Assert.True(g.hasBeenLoaded);
    }

    /// <summary>
    /// The same rule as in the chunked generator with a lower start. Length 1000 gives a base of 15
    /// + 735 × 900 ÷ 4900 = 150, and a span of 500 halves it to 75.
    /// </summary>
    [Theory]
    [InlineData(15, 750, 100, 100, 15)]
    [InlineData(15, 750, 5000, 5000, 750)]
    [InlineData(15, 750, 1000, 500, 75)]
    [InlineData(15, 750, 300, 0, 0)]
    public void TheGemBoundStartsFrom15(int minMax, int maxMax, int length, int span, int expected)
        => Assert.Equal(expected, new Entity("g").AddComponent<LevelGenerator>().CalculateMaxGems(minMax, maxMax, length, span));

    /// <summary>
    /// Generator.HighestPoint is seeded with 9 so that a stale value would be noticed. This
    /// generator has to write that static field too, because crushers read it whichever generator
    /// built the scene; its own HighestPoint is a separate field and stays at 10 here.
    /// </summary>
    [Fact]
    public void TheLevelsDetailsReachTheTitleTheProcessWideFieldsAndTheMusic()
    {
        LevelGenerator.CurrentLevelName = "Sky Road";
        LevelGenerator.CurrentLevelAuthor = "mira";
        Generator.HighestPoint = 9;
        GlobalManager.IsConnectedToGooglePlay = true;
        // Clears earlier reports so that the single StartedLevel entry found later can only come
        // from this load.
        PhoneGamesService.ClearReports();
        var g = Play(new Korvex.Level { theme = 2, audioStyle = 3, length = 400, jumping = true, tiles = [T(Stone, 0, 4, 1), T(Crusher, 0, 0, 50)] });
        Assert.Equal(("Sky Road", "by mira"), (g.titleLevelTitleText!.text, g.titleLevelAuthorText!.text));
        Assert.Equal((2, 3, (short)400), (g.theme, g.audioStyle, g.length));
        Assert.True(LevelGenerator.IsJumpingEnabled);
        Assert.Equal(3, LevelGenerator.AudioStyle);
        Assert.Equal(2, GlobalManager.CurrentThemeID);
        Assert.Equal(10, LevelGenerator.HighestPoint);
        Assert.NotNull(LevelGenerator.PlaceholderBlock);
        // Crushers rise above this level's tallest block, not the last level's.
        Assert.Equal(4, Generator.HighestPoint);
        Assert.Single(PhoneGamesService.Reports, r => r.achievementID == Achievements.StartedLevel);
        Assert.Same(SoundtrackLibrary.Get(3)!.music, AudioManager.Instance!.musicSource!.clip);
    }

    /// <summary>
    /// The bar maps z -50 to 0 and z 100 to 1, a distance of 150. At z -20 the target is 30 ÷ 150 =
    /// 0.2, which is the least progress the test accepts as a real run.
    /// </summary>
    [Fact]
    public void TheProgressBarFollowsThePlayerAlongTheLane()
    {
        var g = Play(100, T(Stone, 0, 0, 5));
        var bar = Assert.Single(g.progressBars);
        Assert.InRange(bar.fillAmount, 0f, 0.01f);
        Host.RunSeconds(4f);
        var target = (Math.Clamp(g.player!.transform.position.Z, -70f, 100f) + 50f) / 150f;
        Assert.True(target > 0.2f, $"the player should have run some way, at z {g.player.transform.position.Z}");
        // The tolerance lies on one side only: the bar may trail the player by up to 0.05 but must
        // not run ahead.
        Assert.InRange(bar.fillAmount, target - 0.05f, target);
    }

    [Fact]
    public void AMissingLevelFileBuildsNothingAndSaysNothing()
    {
        var g = Load();
        Assert.False(g.hasBeenLoaded);
        // The gem parent is created even when there is no level, so it is the one child to expect
        // here.
        Assert.Equal(["Gems"], g.transform.Children.Select(c => c.entity.name));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Both rows include a valid slider that could have been built. That makes the empty
    /// tileEntities list meaningful, as the fault elsewhere in the level has to stop it.
    /// </summary>
    public static TheoryData<Korvex.Level, string> Unbuildable => new()
    {
        { new Korvex.Level { theme = 250, length = 100, tiles = [T(Stone, 0, 0, 5), T(Slider, 0, 0, 8)] }, "theme 250" },
        { new Korvex.Level { theme = 0, length = 100, tiles = [T(Stone, 0, 0, 5), T(200, 0, 0, 6), T(Slider, 0, 0, 8)] }, "id 200" },
    };

    /// <summary>
    /// Here one unknown block id ends the whole build, whereas the chunked generator skips such
    /// tiles and carries on. After Reset the child count must be unchanged, so a retry adds nothing
    /// to the half-built scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void AnUnknownThemeOrBlockStopsTheBuildAndARetryDoesNotBuildOnTopOfIt(Korvex.Level level, string problem)
    {
        var g = Play(level);
        Assert.True(g.hasError);
        Assert.False(g.hasBeenLoaded);
        Assert.Contains(problem, g.loadProblem);
        Assert.Contains(Warnings, w => w.Contains(problem, StringComparison.Ordinal));
        Assert.Null(g.mergedContainer);
        Assert.Empty(g.tileEntities);
        // One more frame gives GameEvents the chance to pick up the problem before its flag is
        // read.
        Host.RunFrame();
        Assert.True(Entity.FindObjectOfType<GameEvents>()!.showsLoadProblem);
        var children = g.transform.childCount;
        g.Reset();
        Host.RunFrame();
        Assert.Equal(children, g.transform.childCount);
        Assert.Empty(g.tileEntities);
    }

    /// <summary>
    /// Besides the message, this checks that Reset can be called when no level was ever decoded: it
    /// must neither throw nor create blocks.
    /// </summary>
    [Fact]
    public void AFileThatDoesNotDecodeLeavesAMessageAndNoCrash()
    {
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        File.WriteAllBytes(Downloaded, [0x12, 0x34, 0x56]);
        var g = Load();
        Assert.Contains("could not be read", g.loadProblem);
        Assert.False(g.hasBeenLoaded);
        g.Reset();
        Host.RunFrame();
        Assert.Empty(g.tileEntities);
    }

    [Fact]
    public void APreviewPlaysTheWorkingLevel()
    {
        LevelGenerator.IsEditorPreview = true;
        DataStructures.SerializeLevel(new Korvex.Level { length = 120, tiles = [T(Stone, 0, 0, 5)] }, GlobalManager.CurrentWIPLevel);
        Assert.Equal(120, Load().length);
    }

    /// <summary>
    /// Only the stored value 2 selects the whole-level generator; 1 and the unknown 7 both lead to
    /// the chunked one. Configure is called again because the constructor ran it before the
    /// preference was written.
    /// </summary>
    [Theory]
    [InlineData(2, GeneratorChoice.WholeLevel)]
    [InlineData(1, GeneratorChoice.Chunked)]
    [InlineData(7, GeneratorChoice.Chunked)]
    public void TheStoredChoiceOfGeneratorDecidesWhichBuildsThePlayScene(int stored, GeneratorChoice expected)
    {
        Preferences.SetInt(GlobalManager.GeneratorChoiceKey, stored);
        OfflineGame.Configure(Host);
        Assert.Equal(expected, GlobalManager.PlayGenerator);
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        DataStructures.SerializeLevel(new Korvex.Level { theme = 0, length = 100, tiles = [T(Stone, 0, 0, 5)] }, Downloaded);
        (Generator.CurrentLevelID, Generator.IsEditorPreview, Generator.Engine) = (42, false, LevelSerializationEngine.Lightning);
        Host.LoadScene(GameScene.Name);
        Host.RunFrame();
        // The two checks together require that the chosen generator has loaded the level and that
        // the other has not, either because it is absent or because it built nothing.
        Assert.Equal(expected == GeneratorChoice.WholeLevel, Entity.FindObjectOfType<LevelGenerator>() is { hasBeenLoaded: true });
        Assert.Equal(expected == GeneratorChoice.Chunked, Entity.FindObjectOfType<Generator>() is { hasBeenLoaded: true });
    }
}
