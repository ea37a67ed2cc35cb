using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The simpler way of turning a level file into the play scene: everything is built at once when the scene
/// starts, every mergeable block type of the whole level becomes one mesh, the special blocks are placed one by
/// one, and the progress bars follow the player. It reads no block properties: teleporters keep their
/// defaults, and speed changers and light controllers are passed through without doing anything.
/// </summary>
public sealed class LevelGenerator : Component
{
    // ----- process-wide: set by whoever starts a play -----

    public static int HighestPoint = 10;
    public static string CurrentLevelName = "";
    public static string CurrentLevelAuthor = "";

    /// <summary>Server id of a downloaded level; names its file.</summary>
    public static int CurrentLevelID = -1;

    /// <summary>True when the level is the working level "wip.level".</summary>
    public static bool IsEditorPreview;

    public static bool IsJumpingEnabled;
    public static byte AudioStyle;
    public static LevelSerializationEngine Engine = LevelSerializationEngine.Indev;
    public static Entity? PlaceholderBlock;

    // ----- the level, and what is set with the scene -----

    public byte theme;
    public byte audioStyle;
    public short length;
    public Entity? placeholderBlock;
    public Entity? floorSlice100;
    public Entity? floorSlice500;
    public Entity? finishLine;
    public Entity? fireworks;
    public List<Image> progressBars = [];
    public float progressBarSmoothTime;
    public Entity? player;
    public Entity? gem;
    public Text? titleLevelTitleText;
    public Text? titleLevelAuthorText;
    public Camera? cam;

    /// <summary>Set when the level cannot be built: its theme or one of its block types is not in the catalogues.</summary>
    public bool hasError;

    /// <summary>The special blocks of the level by block id, in catalogue order, each with its positions in file order.</summary>
    public OrderedDictionary<byte, (BlockType type, List<(int x, int y, int z)> positions)> unmergablesToSpawn = [];

    public List<Entity> tileEntities = [];
    public List<(int x, int y, int z)> usedPositions = [];
    public List<(int x, int z)> gemPositions = [];
    public Level? loadedLevel;
    public bool hasBeenLoaded;
    public int closestPoint;
    public int furthestPoint;
    public Entity? gemParent;

    /// <summary>
    /// The surface of every block collider. Without it blocks would take the engine's default friction, and a
    /// level would drag at the player differently than under the chunked generator.
    /// </summary>
    public PhysicMaterial? physicMaterial;

    /// <summary>What was wrong with the level file, for the play flow to show; null when it was fine or absent.</summary>
    public string? loadProblem;

    /// <summary>How long the last generation took, in milliseconds.</summary>
    public double generationTime;

    /// <summary>What the first generation made, for the play flow and tests.</summary>
    public Entity? floor;
    public Entity? finishLineInstance;
    public Entity? fireworksInstance;
    public Entity? mergedContainer;

    [NonCopied] public Random random = new();

    [NonCopied] private readonly List<Entity> groupEntities = [];
    [NonCopied] private HashSet<(int x, int y, int z)>? occupied;
    [NonCopied] private bool decodeAttempted;
    [NonCopied] private int nonStationaryLayer = -1;

    /// <summary>The level file this generator plays: the same rule as <see cref="Generator"/>'s, with its own fields.</summary>
    public static string LevelFilePath()
    {
        if (Generator.PlayFilePath is { } file)
        {
            return file;
        }
        return IsEditorPreview
            ? GlobalManager.CurrentWIPLevel
            : Path.Combine(GlobalManager.DownloadedLevelsPath, CurrentLevelID.ToString(CultureInfo.InvariantCulture) + ".level");
    }

    protected override void Start()
    {
        if (GlobalManager.IsConnectedToGooglePlay)
        {
            PhoneGamesService.ReportProgress(Achievements.StartedLevel, 100d, ok =>
            {
                if (ok)
                {
                    Log.Info("Achievement reported!");
                }
            });
        }
        PlaceholderBlock = placeholderBlock;
        gemParent = new Entity("Gems", transform);
        GenerateLevel();
        Physics.gravity = Player.DefaultGravity;
        if (titleLevelTitleText is not null)
        {
            titleLevelTitleText.text = CurrentLevelName;
        }
        if (titleLevelAuthorText is not null)
        {
            titleLevelAuthorText.text = "by " + CurrentLevelAuthor;
        }
    }

    protected override void Update()
    {
        if (player is not { IsAlive: true } || progressBars.Count == 0)
        {
            return;
        }
        // A level too short to have a lane (length −50 or less) counts as run from the start.
        var span = length + 50f;
        var value = span > 0f ? (Mathf.Clamp(player.transform.position.Z, -70f, Math.Max(-70f, length)) + 50f) / span : 1f;
        var t = Time.deltaTime * progressBarSmoothTime;
        foreach (var bar in progressBars)
        {
            bar.fillAmount = Mathf.SmoothStep(bar.fillAmount, value, t);
        }
    }

    /// <summary>Builds the level the first time; later times place the special blocks and the gems again.</summary>
    public void GenerateLevel()
    {
        var watch = Stopwatch.StartNew();
        var path = LevelFilePath();
        // A level that could not be built is not built again on top of what the failed attempt left.
        if (!File.Exists(path) || hasError)
        {
            return;
        }
        if (!hasBeenLoaded && !BuildLevel(path))
        {
            return;
        }
        SpawnUnmergeables(unmergablesToSpawn);
        if (GlobalManager.IsLoggedIn && !IsEditorPreview)
        {
            ScatterGems();
        }
        DiscordController.ReportLevel(IsEditorPreview, CurrentLevelName);
        generationTime = watch.Elapsed.TotalMilliseconds;
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info($"Level generation took {watch.Elapsed.Ticks / 10000}ms");
        }
        hasBeenLoaded = true;
    }

    /// <summary>Removes the special blocks and the gems, builds them again and puts gravity back to straight down.</summary>
    public void Reset()
    {
        foreach (var e in tileEntities)
        {
            Entity.Destroy(e);
        }
        tileEntities.Clear();
        // The emptied groups go too: a new set is made with the new blocks, and a long session of retries
        // would otherwise pile up empty entities.
        foreach (var group in groupEntities)
        {
            Entity.Destroy(group);
        }
        groupEntities.Clear();
        if (gemParent is not null)
        {
            foreach (var child in gemParent.transform.Children.ToList())
            {
                Entity.Destroy(child.entity);
            }
        }
        GenerateLevel();
        Physics.gravity = Player.DefaultGravity;
    }

    public void SetupScene()
    {
        GenerateLevel();
        Physics.gravity = Player.DefaultGravity;
    }

    private bool BuildLevel(string path)
    {
        if (!decodeAttempted)
        {
            decodeAttempted = true;
            loadedLevel = CourseFile.Decode(path, Engine, Generator.PlayFilePath is not null, out var problem);
            if (problem is not null)
            {
                Problem(problem);
            }
        }
        if (loadedLevel is not { } level)
        {
            return false;
        }
        theme = level.theme;
        audioStyle = level.audioStyle;
        AudioStyle = audioStyle;
        length = level.length;
        IsJumpingEnabled = level.jumping;
        GlobalManager.CurrentThemeID = theme;
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info($"This level contains {level.tiles?.Length ?? 0} blocks");
        }
        if (!SpawnLevelCharacteristics(level))
        {
            return false;
        }
        var pass = SortTiles(level);
        if (hasError)
        {
            return false;
        }
        BuildMergedMeshes(pass);
        return true;
    }

    /// <summary>Floor, sky, finish line and fireworks; false when the level's theme is not in the catalogue.</summary>
    public bool SpawnLevelCharacteristics(Level level)
    {
        floor = CourseScenery.LayFloor(floorSlice100, floorSlice500, level.length, transform);
        var look = GlobalManager.FindTheme(level.theme);
        if (look is null)
        {
            hasError = true;
            Problem($"The level's theme {level.theme} is not one this version knows; the level cannot be built.");
            return false;
        }
        look.ApplyToScene(cam);
        var material = GlobalManager.GetThemeMaterial(level.theme);
        if (floor is not null)
        {
            CourseScenery.DressFloor(floor, material);
        }
        finishLineInstance = CourseScenery.PlaceFinishLine(finishLine, level.length, transform, material);
        fireworksInstance = CourseScenery.PlaceFireworks(fireworks, level.length, transform);
        return true;
    }

    private TilePass SortTiles(Level level)
    {
        var catalogue = ResourceManager.BlockTypes;
        var pass = TilePass.Run(level, [.. catalogue.Select(b => new BlockKind(b.id, b.canBeMerged))]);
        if (pass.skippedTiles > 0)
        {
            hasError = true;
            Problem($"This level has blocks of a kind this version does not know (id {string.Join(", ", pass.unknownIds)}); the level cannot be built.");
            return pass;
        }
        closestPoint = pass.closestPoint;
        furthestPoint = pass.furthestPoint;
        usedPositions = pass.usedPositions;
        // Crushers rise to one above the level's tallest block, whichever generator built it; a height left
        // from the last level played would leave them too high or inside the blocks.
        Generator.HighestPoint = pass.highestPoint;

        unmergablesToSpawn = [];
        foreach (var type in catalogue)
        {
            if (!type.canBeMerged)
            {
                unmergablesToSpawn.TryAdd(type.id, (type, []));
            }
        }
        foreach (var tile in pass.unmergeables)
        {
            unmergablesToSpawn[tile.id].positions.Add((tile.x, tile.y, tile.z));
        }
        return pass;
    }

    private void BuildMergedMeshes(TilePass pass)
    {
        mergedContainer = new Entity("", transform);
        var catalogue = ResourceManager.BlockTypes;
        var built = new HashSet<byte>();
        for (var i = 0; i < catalogue.Count; i++)
        {
            var type = catalogue[i];
            var positions = pass.MergedPositions(i);
            // A repeated id never holds positions: every lookup finds its first entry.
            if (!built.Add(type.id) || positions.Count == 0)
            {
                continue;
            }
            var e = new Entity($"Mesh [{type.id}]", mergedContainer.transform);
            // Switched on once it has its mesh: a collider that wakes without one is left out of the physics world.
            e.SetActive(false);
            e.AddComponent<MeshFilter>().sharedMesh = Mesh.CombineTranslated(GlobalManager.GetObjectMesh(type.id), positions, removeSharedCubeFaces: true, name: e.name);
            e.AddComponent<MeshRenderer>().sharedMaterial = Generator.BlockMaterial(type.isTransparent);
            // The collider takes the type's collision shape, as the chunked generator's does: the drawn mesh of a
            // ladder, a spike bed or a tree is finer than what the player should catch on.
            if (!type.ghostBlock)
            {
                var collision = Mesh.CombineTranslated(GlobalManager.GetObjectCollisionMesh(type.id), positions, removeSharedCubeFaces: true);
                var collider = e.AddComponent<MeshCollider>();
                collider.SetMesh(collision.vertices, collision.triangles);
                collider.sharedMaterial = physicMaterial;
            }
            if (type.killOnContact)
            {
                e.AddComponent<KillOnContact>();
            }
            if (type.id == BlockIds.Slope)
            {
                e.tag = "Slope";
            }
            if (!string.IsNullOrEmpty(type.tag))
            {
                e.tag = type.tag;
            }
            e.SetActive(true);
        }
    }

    /// <summary>Places the special blocks, one entity each under a group entity per block type.</summary>
    public void SpawnUnmergeables(OrderedDictionary<byte, (BlockType type, List<(int x, int y, int z)> positions)> map)
    {
        if (nonStationaryLayer < 0)
        {
            nonStationaryLayer = Layers.NameToLayer("NonStationary");
        }
        occupied ??= [.. usedPositions];
        foreach (var (id, (type, positions)) in map)
        {
            var group = new Entity($"Collection [{id}]", transform);
            if (!string.IsNullOrEmpty(type.tag))
            {
                group.tag = type.tag;
            }
            groupEntities.Add(group);
            foreach (var (x, y, z) in positions)
            {
                tileEntities.Add(SpawnUnmergeable(type, group.transform, new Vector3(x, y, z)));
            }
        }
    }

    private Entity SpawnUnmergeable(BlockType type, Transform group, Vector3 position)
    {
        var e = new Entity($"Unmergable [{type.id}]", group);
        e.transform.position = position;
        var mesh = GlobalManager.GetObjectMesh(type.id);
        e.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Generator.BlockMaterial(type.isTransparent);
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        var box = e.AddComponent<BoxCollider>();
        box.center = mesh.bounds.center;
        box.size = mesh.bounds.size;
        box.sharedMaterial = physicMaterial;

        if (type.killOnContact)
        {
            e.AddComponent<KillOnContact>();
        }
        if (type.moving)
        {
            e.AddComponent<Moving>().player = player;
            SpecialBlockBody.MakeMover(e, box, RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ, nonStationaryLayer);
        }
        if (type.crushing)
        {
            e.AddComponent<Crushing>().player = player;
            SpecialBlockBody.MakeMover(e, box, RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, nonStationaryLayer);
        }
        if (type.gravitySwitcher)
        {
            e.AddComponent<GravitySwitcher>();
            box.isTrigger = true;
            e.tag = "GravitySwitcher";
        }
        if (type.teleporter)
        {
            e.AddComponent<Teleporter>();
            box.isTrigger = true;
        }
        // No behaviour for these here, but the player still runs through them: a row of them across the lane
        // is a gate in the level's design, and a solid one would be a wall nobody could pass.
        if (type.speedChanger || type.lightController)
        {
            box.isTrigger = true;
        }
        // Only what the block does gets a sign: speed changers and light controllers do nothing here, and a
        // sign promising a speed or a light would mislead.
        if (type.moving || type.crushing || type.gravitySwitcher || type.teleporter)
        {
            var above = ((int)position.X, (int)position.Y + 1, (int)position.Z);
            ElementSigns.Decorate(e, type, SpecialBlockSettings.Defaults, !occupied!.Contains(above));
        }
        return e;
    }

    private void ScatterGems()
    {
        gemPositions = [];
        var max = CalculateMaxGems(15, 750, length, furthestPoint - closestPoint);
        var count = GemScatter.Count(random, max, closestPoint, furthestPoint);
        if (count == 0 || gem is null)
        {
            return;
        }
        foreach (var (x, y, z) in GemScatter.Place(random, count, closestPoint, furthestPoint, occupied ?? [.. usedPositions], gemPositions))
        {
            Entity.Instantiate(gem, new Vector3(x, y, z), Quaternion.Identity, gemParent?.transform ?? transform);
        }
    }

    /// <summary>The upper bound for the number of gems, by the same rule as the chunked generator's.</summary>
    public int CalculateMaxGems(int minMax, int maxMax, int levelLength, int levelSpan)
        => LevelValidator.GemBound(minMax, maxMax, levelLength, levelSpan);

    private void Problem(string message)
    {
        Log.Warning(message);
        loadProblem = loadProblem is null ? message : loadProblem + "\n" + message;
    }
}
