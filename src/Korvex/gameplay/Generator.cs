using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Turns the current level's file into the course of the play scene: theme, floor, finish line and fireworks,
/// ordinary blocks merged into chunks, special blocks as entities of their own, and gems. On a retry it
/// re-creates only the special blocks, whose state the run may have changed.
/// </summary>
public sealed partial class Generator : Component
{
    // ----- process-wide: set by whoever starts a play -----

    /// <summary>Server id of the level to play; −1 for a preview of the working level.</summary>
    public static int CurrentLevelID = -1;
    public static string CurrentLevelName = "Level Name";
    public static string CurrentLevelAuthor = "Level Author";

    /// <summary>True when the level is the working level "wip.level".</summary>
    public static bool IsEditorPreview;

    public static LevelSerializationEngine Engine = LevelSerializationEngine.Indev;

    /// <summary>What the play flow runs when the player leaves the level; each starter returns to its own scene.</summary>
    public static Action? OnExit;

    /// <summary>The largest y among the current level's tiles; crushing blocks rise to one above it.</summary>
    public static int HighestPoint;

    /// <summary>
    /// A level file to play as it stands, in either encoding, instead of the downloaded or working level. Set
    /// by the desktop program's --play and by tests; the user's own level files are never read or written then.
    /// </summary>
    public static string? PlayFilePath;

    // ----- set with the scene -----

    public Camera? camera;
    public Entity? player;
    public PhysicMaterial? physicMaterial;
    public Entity? floorSlice100;
    public Entity? floorSlice500;
    public Entity? gem;
    public Transform? gemParent;
    public Entity? finishLine;
    public Entity? fireworksTemplate;
    public Text? loadPopupTitle;
    public Text? loadPopupAuthor;

    /// <summary>The jumping indicator: state 1 when the level allows jumping, 0 when not.</summary>
    public ToggleButton? jumpingToggle;

    /// <summary>The indicator's tooltip.</summary>
    public Tooltip? jumpingToggleTooltip;

    /// <summary>Raised once the level's metadata is known; the play flow starts the music from it.</summary>
    public event Action? onLoadMetadata;

    // ----- values -----

    public int chunkSize = 10;
    public byte theme;
    public byte soundtrack;
    public short length;
    public bool jumpingIsEnabled;
    public int closestPoint;
    public int furthestPoint;
    public Level? loadedLevel;
    public bool hasBeenLoaded;
    public List<Entity> tileEntities = [];
    public List<LevelTile> unmergeables = [];
    public List<(int x, int y, int z)> usedPositions = [];
    public List<(int x, int z)> gemPositions = [];
    [NonCopied] public ChunkUpdater? chunkUpdater;

    /// <summary>What was wrong with the level file, for the play flow to show; null when it was fine or absent.</summary>
    public string? loadProblem;

    /// <summary>
    /// A course authored with its scene (the tutorial's lane): built as it stands, with no level file read and
    /// no gems scattered.
    /// </summary>
    [NonCopied] public Level? authoredLevel;

    /// <summary>Time spent in the phases of the first generation.</summary>
    public GenerationTimings timings;

    /// <summary>The entities made by <see cref="SpawnLevelCharacteristics"/>, for the play flow and tests.</summary>
    public Entity? floor;
    public Entity? finishLineInstance;
    public Entity? fireworks;

    /// <summary>The chunk parents, one per block id, made by the first generation.</summary>
    public Dictionary<byte, Transform> chunkParents = [];

    [NonCopied] public Random random = new();

    /// <summary>Levels with at least this many tiles are built over a few frames instead of in one.</summary>
    public int spreadFromTiles = 20000;

    /// <summary>True while a course built over several frames does not stand yet; the player waits meanwhile.</summary>
    public bool isBuilding { get; private set; }

    [NonCopied] private bool decodeAttempted;
    [NonCopied] private int nonStationaryLayer;

    protected override void Awake() => chunkUpdater = GetComponent<ChunkUpdater>();

    protected override void Start() => StartRoutine(GenerateLevel2());

    protected override void OnDisable() => onLoadMetadata = null;

    /// <summary>The level file this generator plays.</summary>
    public static string LevelFilePath()
    {
        if (PlayFilePath is not null)
        {
            return PlayFilePath;
        }
        return IsEditorPreview
            ? GlobalManager.CurrentWIPLevel
            : Path.Combine(GlobalManager.DownloadedLevelsPath, CurrentLevelID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".level");
    }

    /// <summary>Builds the course; it runs to its end in its first step.</summary>
    public IEnumerator GenerateLevel2()
    {
        var path = LevelFilePath();
        if (authoredLevel is null && !File.Exists(path))
        {
            yield break;
        }
        nonStationaryLayer = Layers.NameToLayer("NonStationary");
        if (!hasBeenLoaded)
        {
            if (!decodeAttempted)
            {
                decodeAttempted = true;
                var watch = Stopwatch.StartNew();
                loadedLevel = authoredLevel ?? Decode(path);
                timings = timings with { decode = watch.Elapsed.TotalMilliseconds };
            }
            if (loadedLevel is null)
            {
                yield break;
            }
            // A very large level is built over a few frames, so the loading card keeps moving; the player waits
            // for it (isBuilding). Smaller ones, every shipped level among them, are built at once as before.
            var spread = authoredLevel is null && (loadedLevel.tiles?.Length ?? 0) >= spreadFromTiles;
            isBuilding = spread;
            var steps = BuildCourse(loadedLevel, spread);
            while (steps.MoveNext())
            {
                yield return steps.Current;
            }
            if (spread)
            {
                yield return null;
            }
        }
        var special = Stopwatch.StartNew();
        CreateSpecialBlocks();
        isBuilding = false;
        if (!hasBeenLoaded)
        {
            timings = timings with { specialBlocks = special.Elapsed.TotalMilliseconds };
            if (GlobalManager.EnableConsoleOutput)
            {
                Log.Info($"Generated the level in {timings.total:0.0}ms (decode {timings.decode:0.0}, sort {timings.sort:0.0}, chunks {timings.chunks:0.0}, special blocks {timings.specialBlocks:0.0}, gems {timings.gems:0.0})");
            }
        }
        hasBeenLoaded = true;
    }

    private Level? Decode(string path)
    {
        var level = CourseFile.Decode(path, Engine, PlayFilePath is not null, out var problem);
        if (problem is not null)
        {
            Problem(problem);
        }
        return level;
    }

    private void Problem(string message)
    {
        Log.Warning(message);
        loadProblem = loadProblem is null ? message : loadProblem + "\n" + message;
    }

    /// <summary>The course's building steps; with <paramref name="spread"/>, each heavy phase gets a frame of its own.</summary>
    private IEnumerator BuildCourse(Level level, bool spread)
    {
        unmergeables.Clear();
        usedPositions = [];
        gemPositions = [];

        theme = level.theme;
        soundtrack = level.audioStyle;
        length = level.length;
        jumpingIsEnabled = level.jumping;
        GlobalManager.CurrentThemeID = theme;
        GlobalManager.CurrentSoundtrackID = soundtrack;

        var state = jumpingIsEnabled ? "enabled" : "disabled";
        if (jumpingToggle is not null)
        {
            jumpingToggle.State = jumpingIsEnabled ? 1 : 0;
        }
        if (jumpingToggleTooltip is not null)
        {
            jumpingToggleTooltip.title = "Jumping " + state;
            jumpingToggleTooltip.text = "Jumping is " + state + " in this level.";
        }

        closestPoint = length;
        furthestPoint = 0;
        onLoadMetadata?.Invoke();
        if (loadPopupTitle is not null)
        {
            loadPopupTitle.text = CurrentLevelName;
        }
        if (loadPopupAuthor is not null)
        {
            loadPopupAuthor.text = "by " + CurrentLevelAuthor;
        }

        SpawnLevelCharacteristics();

        var catalogue = ResourceManager.BlockTypes;
        var kinds = catalogue.Select(b => new BlockKind(b.id, b.canBeMerged)).ToList();
        var watch = Stopwatch.StartNew();
        var pass = TilePass.Run(level, kinds);
        HighestPoint = pass.highestPoint;
        closestPoint = pass.closestPoint;
        furthestPoint = pass.furthestPoint;
        usedPositions = pass.usedPositions;
        unmergeables = pass.unmergeables;
        if (pass.skippedTiles > 0)
        {
            Problem($"{pass.skippedTiles} block(s) of this level are of a kind this version does not know (id {string.Join(", ", pass.unknownIds)}); they were left out.");
        }
        timings = timings with { sort = watch.Elapsed.TotalMilliseconds };
        if (spread)
        {
            yield return null;
        }

        watch.Restart();
        BuildChunks(catalogue, kinds, pass);
        timings = timings with { chunks = watch.Elapsed.TotalMilliseconds };

        watch.Restart();
        if (GlobalManager.IsLoggedIn && !IsEditorPreview && authoredLevel is null)
        {
            ScatterGems();
        }
        timings = timings with { gems = watch.Elapsed.TotalMilliseconds };
        DiscordController.ReportLevel(IsEditorPreview, CurrentLevelName);
    }

    private void BuildChunks(List<BlockType> catalogue, List<BlockKind> kinds, TilePass pass)
    {
        chunkParents = [];
        foreach (var type in catalogue)
        {
            var parent = new Entity($"Chunks for {type.name}#{type.id}", transform);
            chunkParents.TryAdd(type.id, parent.transform);
        }
        // Only slices that hold blocks get an entity: making one per empty slice only to destroy it again would
        // cost an entity per block type and 10 units of lane.
        var chunks = new List<Chunk>();
        foreach (var slot in ChunkGrid.Fill(kinds, pass, Math.Max(1, chunkSize)))
        {
            var type = GlobalManager.GetBlockType(slot.blockID);
            var e = new Entity($"Chunk [{slot.chunkNumber}]", chunkParents[slot.blockID]);
            // Built switched off: the chunk updater switches on what is near the player below, so the far
            // chunks' collision meshes never enter the physics world only to leave it at the first check.
            e.SetActive(false);
            var chunk = new Chunk { chunkNumber = slot.chunkNumber, blockID = slot.blockID, positions = slot.positions, gameObject = e, physicMaterial = physicMaterial };
            // The meshes are built when the chunk updater first draws the chunk or lets it collide: a long level
            // is mostly far from the player, and building all of it here would hold up the first frame.
            e.AddComponent<MeshFilter>();
            var renderer = e.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = BlockMaterial(type.isTransparent);
            renderer.enabled = false;
            if (!type.ghostBlock)
            {
                var collider = e.AddComponent<MeshCollider>();
                collider.sharedMaterial = physicMaterial;
                collider.enabled = false;
            }
            if (!string.IsNullOrEmpty(type.tag))
            {
                e.tag = type.tag;
            }
            AttachChunkBehaviour(e, type);
            chunks.Add(chunk);
        }
        if (chunkUpdater is not null)
        {
            chunkUpdater.Begin(chunks, switchedOff: true);
        }
        else
        {
            foreach (var c in chunks)
            {
                c.EnsureRenderMesh();
                c.EnsureCollisionMesh();
                if (c.TryGetCollider(out var collider))
                {
                    collider.enabled = true;
                }
                if (c.TryGetRenderer(out var renderer))
                {
                    renderer.enabled = true;
                }
                c.gameObject!.SetActive(true);
            }
        }
    }

    private void ScatterGems()
    {
        var max = CalculateMaxGems(LevelValidator.GemBoundAtMinLength, LevelValidator.GemBoundAtMaxLength, length, furthestPoint - closestPoint);
        var count = GemScatter.Count(random, max, closestPoint, furthestPoint);
        if (count == 0 || gem is null)
        {
            return;
        }
        var used = new HashSet<(int x, int y, int z)>(usedPositions);
        foreach (var (x, y, z) in GemScatter.Place(random, count, closestPoint, furthestPoint, used, gemPositions))
        {
            Entity.Instantiate(gem, new Vector3(x, y, z), Quaternion.Identity, gemParent ?? transform);
        }
    }

    /// <summary>Theme look, floor, finish line and fireworks; false when the level's theme is not in the catalogue.</summary>
    public bool SpawnLevelCharacteristics()
    {
        floor = CourseScenery.LayFloor(floorSlice100, floorSlice500, length, transform);

        var look = GlobalManager.FindTheme(theme);
        if (look is null)
        {
            Problem($"The level's theme {theme} is not one this version knows; the course is built without it.");
            return false;
        }
        look.ApplyToScene(camera);
        var material = GlobalManager.GetMaterial(GlobalManager.CurrentThemeID, false);
        if (floor is not null)
        {
            CourseScenery.DressFloor(floor, material);
        }
        finishLineInstance = CourseScenery.PlaceFinishLine(finishLine, length, transform, material);
        if (!GlobalManager.ReducedGraphics)
        {
            fireworks = CourseScenery.PlaceFireworks(fireworksTemplate, length, transform);
        }
        return true;
    }

    /// <summary>
    /// The upper bound for the number of gems: from <paramref name="minMax"/> at length 100 to
    /// <paramref name="maxMax"/> at length 5000, shrunk in proportion when the blocks span only part of the level.
    /// The server bounds reported gems by the same rule.
    /// </summary>
    public int CalculateMaxGems(int minMax, int maxMax, int levelLength, int levelSpan) =>
        LevelValidator.GemBound(minMax, maxMax, levelLength, levelSpan);

    private void CreateSpecialBlocks()
    {
        chunkUpdater?.ClearSleepers();
        // The nearest a teleporter can bring the player back: movers well behind every exit may sleep again once passed.
        var firstExit = int.MaxValue;
        foreach (var tile in unmergeables)
        {
            if (GlobalManager.GetBlockType(tile.id).teleporter
                && SpecialBlockSettings.From(tile.data, out _).teleporterType == (int)Teleporter.TeleporterType.Exit)
            {
                firstExit = Math.Min(firstExit, tile.z);
            }
        }
        foreach (var tile in unmergeables)
        {
            var type = GlobalManager.GetBlockType(tile.id);
            var e = new Entity($"Block [{type.name}#{tile.id}]", transform);
            e.transform.position = new Vector3(tile.x, tile.y, tile.z);
            var sleeps = CanSleep(type, tile);
            var mover = type.moving || type.crushing;
            if (sleeps && !mover)
            {
                // Switched off before it gets its parts: nothing of it wakes, moves or enters the physics world
                // until the chunk updater finds the player near.
                e.SetActive(false);
            }
            e.AddComponent<MeshFilter>().sharedMesh = GlobalManager.GetObjectMesh(tile.id);
            e.AddComponent<MeshRenderer>().sharedMaterial = BlockMaterial(type.isTransparent);
            var box = e.AddComponent<BoxCollider>();
            box.size = Vector3.One;
            box.sharedMaterial = physicMaterial;

            var settings = SpecialBlockSettings.From(tile.data, out var problem);
            if (problem is not null)
            {
                Problem($"The block at ({tile.x}, {tile.y}, {tile.z}) has a bad property: {problem}; it keeps its default.");
            }
            var marker = e.AddComponent<LevelBlock>();
            marker.tile = tile;
            marker.settings = settings;

            if (!string.IsNullOrEmpty(type.tag))
            {
                e.tag = type.tag;
            }
            if (type.moving)
            {
                AddMover(e, box, RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ);
            }
            if (type.crushing)
            {
                AddMover(e, box, RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ);
            }
            if (type.gravitySwitcher || type.teleporter || type.speedChanger || type.lightController)
            {
                box.isTrigger = true;
            }
            AttachBehaviours(e, type, settings);
            tileEntities.Add(e);
            if (sleeps)
            {
                if (mover)
                {
                    // A mover enters the physics world here, in the order of the level, and keeps the numbers
                    // that order its contacts, so asleep and woken it is solved where it would have been.
                    Physics.KeepNumbers(e);
                    e.SetActive(false);
                }
                var slice = ChunkGrid.ChunkNumber(tile.z, 10);
                var sleepsAgain = !mover || ChunkGrid.ChunkNumber(firstExit, 10) - slice > chunkUpdater!.chunkEnableDistanceBehind + chunkUpdater.sleepAgainBehind;
                chunkUpdater!.AddSleeper(e, slice, sleepsAgain);
            }
        }
        chunkUpdater?.WakeAround(PlayerChunkNow());
    }

    /// <summary>
    /// Whether a special block may sleep until the player comes near: the triggers may, which act only on the
    /// player entering them, and the sliders and crushers, which stand still until the player is far nearer than
    /// the reach that wakes them; but not a teleporter exit (an entry looks for its exit among the live blocks
    /// when the player enters it, and the exit is usually far).
    /// </summary>
    private bool CanSleep(BlockType type, LevelTile tile)
    {
        if (chunkUpdater is null)
        {
            return false;
        }
        return !type.teleporter || SpecialBlockSettings.From(tile.data, out _).teleporterType != (int)Teleporter.TeleporterType.Exit;
    }

    private int PlayerChunkNow() => player is { IsAlive: true } p ? ChunkGrid.ChunkNumber((int)MathF.Ceiling(p.transform.position.Z), 10) : 0;

    private void AddMover(Entity e, BoxCollider box, RigidbodyConstraints freeze)
        => SpecialBlockBody.MakeMover(e, box, freeze, nonStationaryLayer);

    /// <summary>
    /// The theme's block material. A theme this version does not know would have no material at all, so its
    /// blocks are drawn in the first theme's instead of failing the whole course.
    /// </summary>
    internal static Material? BlockMaterial(bool transparent)
    {
        if (GlobalManager.FindTheme(GlobalManager.CurrentThemeID) is not null)
        {
            return GlobalManager.GetMaterial(GlobalManager.CurrentThemeID, transparent);
        }
        var themes = ResourceManager.Themes;
        return themes.Count > 0 ? GlobalManager.GetMaterial(themes[0].id, transparent) : null;
    }

    /// <summary>Re-creates the special blocks for a new attempt and puts gravity back to straight down.</summary>
    public void Reset()
    {
        foreach (var e in tileEntities)
        {
            Entity.Destroy(e);
        }
        tileEntities.Clear();
        if (chunkUpdater is not null)
        {
            chunkUpdater.lastZPosition = -100;
        }
        StartRoutine(GenerateLevel2());
        Physics.gravity = Player.DefaultGravity;
    }
}
