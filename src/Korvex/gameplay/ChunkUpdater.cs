using System.Collections;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;

namespace Korvex;

/// <summary>
/// Keeps only the chunks near the player active, drawn and collidable, with separate reach for
/// drawing and for collision ahead of and behind the player.
/// </summary>
public sealed class ChunkUpdater : Component
{
    public Entity? player;
    public float chunkUpdateInterval = 0.25f;
    public int chunkViewDistanceAhead = 15;
    public int chunkViewDistanceBehind = 2;
    public int chunkCollisionDistanceAhead = 3;
    public int chunkCollisionDistanceBehind = 2;
    public List<Chunk>? chunks;
    public int lastZPosition = -100;
    public int chunkEnableDistanceAhead;
    public int chunkEnableDistanceBehind;

    /// <summary>
    /// How many chunks may keep a built collision mesh while they do not collide, so a player who turns back
    /// (a teleporter, a retry) finds recent chunks without building them again; past it the oldest are dropped.
    /// </summary>
    public int collisionCacheSize = 256;

    // Chunks with a built collision mesh, oldest first.
    [NonCopied] private readonly Queue<Chunk> collisionBuilt = new();

    // Special blocks created switched off, far from the player, each with its slice and whether it may sleep
    // again; woken once their slice comes within the chunks' enable reach.
    [NonCopied] private readonly List<(Entity block, int chunkNumber, bool sleepsAgain)> sleepers = [];
    // Woken blocks that go back to sleep once the player has left them far behind: the triggers, which act only
    // on the player entering them, and the movers no teleporter exit lies behind or near (nothing else brings a
    // runner back, so one of them left behind never meets the player again and its drift cannot matter).
    [NonCopied] private readonly List<(Entity block, int chunkNumber)> awake = [];
    [NonCopied] private int wokenAround = int.MinValue;

    /// <summary>Slices behind the player past which a woken block that may sleep again does; beyond the enable reach behind, so none wakes and sleeps by turns.</summary>
    public int sleepAgainBehind = 5;

    // The chunk list as last indexed by slice, and the chunks the last refresh left within reach.
    [NonCopied] private List<Chunk>? indexed;
    [NonCopied] private int indexedCount;
    [NonCopied] private readonly Dictionary<int, List<Chunk>> bySlice = [];
    [NonCopied] private readonly HashSet<Chunk> touched = new(ReferenceEqualityComparer.Instance);
    [NonCopied] private bool startsSwitchedOff;

    /// <summary>Chunks this close to the player's slice get their render mesh at once when they come into view; further ones are built over the next frames.</summary>
    public int immediateMeshReach = 3;

    /// <summary>Time a frame may spend building the render meshes of chunks further away.</summary>
    public float meshBuildMilliseconds = 3f;

    /// <summary>Time a frame with no view mesh left to build may spend readying the chunks around a place the player may jump to.</summary>
    public float prepareMilliseconds = 1f;

    // Chunks around a teleporter's exit, each with what it will need the moment the player arrives there.
    [NonCopied] private readonly Queue<(Chunk chunk, bool collide, bool draw)> preparing = new();

    [NonCopied] private readonly List<Chunk> pendingMeshes = [];
    [NonCopied] private readonly HashSet<Chunk> queuedMeshes = new(ReferenceEqualityComparer.Instance);
    [NonCopied] private int lastPlayerChunk;

    protected override void Start()
    {
        UpdateEnableDistances();
        StartRoutine(DoChunkUpdates());
    }

    /// <summary>
    /// Takes a freshly built course's chunks and switches them for where the player is now, without waiting
    /// for the first check (the generator may build before this component has started).
    /// </summary>
    public void Begin(List<Chunk> course, bool switchedOff = false)
    {
        chunks = course;
        startsSwitchedOff = switchedOff;
        UpdateEnableDistances();
        Refresh(PlayerChunk(player is { IsAlive: true } p ? p.transform.position.Z : 0f));
    }

    private void UpdateEnableDistances()
    {
        chunkEnableDistanceAhead = Math.Max(chunkViewDistanceAhead, chunkCollisionDistanceAhead);
        chunkEnableDistanceBehind = Math.Max(chunkViewDistanceBehind, chunkCollisionDistanceBehind);
    }

    private static int PlayerChunk(float z) => (int)MathF.Ceiling(z / 10f);

    /// <summary>Special blocks asleep, waiting for the player to come near.</summary>
    public int sleeperCount => sleepers.Count;

    /// <summary>
    /// Takes a switched-off special block to wake when the player comes within the chunks' enable reach of
    /// its slice (a slice numbered as the generator's chunks, ⌈z ÷ 10⌉).
    /// </summary>
    public void AddSleeper(Entity block, int chunkNumber, bool sleepsAgain = false)
    {
        sleepers.Add((block, chunkNumber, sleepsAgain));
        wokenAround = int.MinValue;
    }

    /// <summary>Woken special blocks that will sleep again once left behind.</summary>
    public int awakeCount => awake.Count;

    /// <summary>Forgets the sleeping blocks (the generator destroys them on a retry).</summary>
    public void ClearSleepers()
    {
        sleepers.Clear();
        awake.Clear();
    }

    /// <summary>
    /// Wakes the sleeping special blocks whose slice is within reach of a player in <paramref name="playerChunk"/>,
    /// and puts back to sleep those that may once the player is more than <see cref="sleepAgainBehind"/> slices past them.
    /// </summary>
    public void WakeAround(int playerChunk)
    {
        if (playerChunk == wokenAround || (sleepers.Count == 0 && awake.Count == 0))
        {
            return;
        }
        wokenAround = playerChunk;
        UpdateEnableDistances();
        sleepers.RemoveAll(s =>
        {
            if (!s.block.IsAlive)
            {
                return true;
            }
            var d = s.chunkNumber - playerChunk;
            if (d >= chunkEnableDistanceAhead || d < -chunkEnableDistanceBehind)
            {
                return false;
            }
            s.block.SetActive(true);
            if (s.sleepsAgain)
            {
                awake.Add((s.block, s.chunkNumber));
            }
            return true;
        });
        var behind = Math.Max(sleepAgainBehind, chunkEnableDistanceBehind + 1);
        awake.RemoveAll(a =>
        {
            if (!a.block.IsAlive)
            {
                return true;
            }
            if (a.chunkNumber - playerChunk >= -behind)
            {
                return false;
            }
            // Back with the same contact-order numbers should a teleporter ever bring the player here again.
            Physics.KeepNumbers(a.block);
            a.block.SetActive(false);
            sleepers.Add((a.block, a.chunkNumber, true));
            return true;
        });
    }

    /// <summary>
    /// Builds the render meshes of chunks that came into view further than <see cref="immediateMeshReach"/>,
    /// nearest first, for at most <see cref="meshBuildMilliseconds"/> a frame (at least one): a teleporter or a
    /// retry brings a whole view's worth into sight at once, and building them all in one frame would stall it.
    /// </summary>
    protected override void Update()
    {
        if (pendingMeshes.Count > 0)
        {
            BuildPendingMeshes(meshBuildMilliseconds);
        }
        else if (preparing.Count > 0)
        {
            BuildPrepared(prepareMilliseconds);
        }
    }

    /// <summary>
    /// Readies the chunks a player arriving at <paramref name="z"/> will at once collide with and see close by
    /// (the collision and the near render meshes the refresh would otherwise build in the frame of the jump),
    /// a few a frame while nothing in view waits. A teleporter entry asks for this around its exit when it wakes,
    /// long before the player can reach it. Nothing enters the physics world early: a far chunk stays switched off.
    /// </summary>
    public void PrepareAround(float z)
    {
        // Only a course the refresh has already indexed: indexing here would lose what the last refresh switched.
        if (chunks is null || !ReferenceEquals(indexed, chunks) || indexedCount != chunks.Count)
        {
            return;
        }
        var at = PlayerChunk(z);
        var reach = Math.Max(Math.Max(chunkCollisionDistanceAhead, chunkCollisionDistanceBehind), immediateMeshReach);
        for (var slice = at - reach; slice <= at + reach; slice++)
        {
            if (!bySlice.TryGetValue(slice, out var inSlice))
            {
                continue;
            }
            var d = slice - at;
            var collide = d >= 0 ? d == 0 || d < chunkCollisionDistanceAhead : d >= -chunkCollisionDistanceBehind;
            var draw = Math.Abs(d) <= immediateMeshReach && (d >= 0 ? d == 0 || d < chunkViewDistanceAhead : d >= -chunkViewDistanceBehind);
            foreach (var chunk in inSlice)
            {
                if ((collide && !chunk.hasCollisionMesh) || (draw && !chunk.hasRenderMesh))
                {
                    preparing.Enqueue((chunk, collide, draw));
                }
            }
        }
    }

    /// <summary>Chunks still to be readied for a jump.</summary>
    public int preparingCount => preparing.Count;

    /// <summary>Readies queued chunks until <paramref name="milliseconds"/> have gone (at least one).</summary>
    public void BuildPrepared(float milliseconds)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (preparing.TryDequeue(out var p))
        {
            if (p.collide && p.chunk.gameObject is { IsAlive: true } && !p.chunk.hasCollisionMesh && p.chunk.TryGetCollider(out _))
            {
                p.chunk.EnsureCollisionMesh();
                // Counted with the others, so a long wait before the jump cannot hold meshes past the cache's size.
                collisionBuilt.Enqueue(p.chunk);
            }
            if (p.draw)
            {
                p.chunk.EnsureRenderMesh();
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= milliseconds)
            {
                break;
            }
        }
    }

    /// <summary>Builds queued render meshes, nearest to the player first, until <paramref name="milliseconds"/> have gone (at least one).</summary>
    public void BuildPendingMeshes(float milliseconds)
    {
        if (pendingMeshes.Count == 0)
        {
            return;
        }
        var around = lastPlayerChunk;
        pendingMeshes.Sort((a, b) => Math.Abs(a.chunkNumber - around).CompareTo(Math.Abs(b.chunkNumber - around)));
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var built = 0;
        while (built < pendingMeshes.Count)
        {
            var chunk = pendingMeshes[built++];
            queuedMeshes.Remove(chunk);
            // One that went out of view again waits until it is drawn again.
            if (chunk.TryGetRenderer(out var r) && r.enabled && r.entity.activeInHierarchy)
            {
                chunk.EnsureRenderMesh();
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= milliseconds)
            {
                break;
            }
        }
        pendingMeshes.RemoveRange(0, built);
    }

    /// <summary>Render meshes waiting to be built.</summary>
    public int pendingMeshCount => pendingMeshes.Count;

    // Every physics step, not only at the checks: a teleporter may put the player anywhere between two of them,
    // and the blocks there must be awake before the next step moves anything.
    protected override void FixedUpdate()
    {
        if (sleepers.Count > 0 && player is { IsAlive: true } p)
        {
            WakeAround(PlayerChunk(p.transform.position.Z));
        }
    }

    private IEnumerator DoChunkUpdates()
    {
        while (true)
        {
            yield return new WaitForSeconds(chunkUpdateInterval);
            if (player is { IsAlive: true } p)
            {
                Check(p.transform.position.Z);
            }
        }
    }

    /// <summary>One check at the player's z: moves the mark by one slice towards the player and refreshes when it is more than 10 away.</summary>
    public void Check(float z)
    {
        if (z > lastZPosition + 10)
        {
            lastZPosition += 10;
        }
        else if (z < lastZPosition - 10)
        {
            lastZPosition -= 10;
        }
        else
        {
            return;
        }
        Refresh(PlayerChunk(z));
    }

    /// <summary>Switches every chunk for a player in chunk <paramref name="playerChunk"/>.</summary>
    public void Refresh(int playerChunk)
    {
        if (chunks is null)
        {
            return;
        }
        lastPlayerChunk = playerChunk;
        if (!ReferenceEquals(indexed, chunks) || indexedCount != chunks.Count)
        {
            Reindex();
            if (!startsSwitchedOff)
            {
                // Chunks handed over in any state: every one is set once, then only those near the player.
                touched.Clear();
                foreach (var chunk in chunks)
                {
                    Apply(chunk, playerChunk);
                    touched.Add(chunk);
                }
                Finish(playerChunk);
                return;
            }
        }
        startsSwitchedOff = false;
        // A chunk outside the reach of every distance is switched off, drawn nowhere and collides nowhere, which
        // is how the generator leaves it; so only the chunks near the player and those set by the last refresh
        // can change, and the rest need not be visited. They are set in list order, as a full pass would.
        var ahead = Math.Max(Math.Max(chunkEnableDistanceAhead, chunkViewDistanceAhead), Math.Max(chunkCollisionDistanceAhead, 1));
        var behind = Math.Max(Math.Max(chunkEnableDistanceBehind, chunkViewDistanceBehind), chunkCollisionDistanceBehind);
        var visit = new List<Chunk>(touched);
        for (var slice = playerChunk - behind; slice < playerChunk + ahead; slice++)
        {
            if (bySlice.TryGetValue(slice, out var inSlice))
            {
                foreach (var chunk in inSlice)
                {
                    if (!touched.Contains(chunk))
                    {
                        visit.Add(chunk);
                    }
                }
            }
        }
        visit.Sort((a, b) => a.listIndex.CompareTo(b.listIndex));
        touched.Clear();
        foreach (var chunk in visit)
        {
            var d = chunk.chunkNumber - playerChunk;
            Apply(chunk, playerChunk);
            if (d >= -behind && d < ahead)
            {
                touched.Add(chunk);
            }
        }
        Finish(playerChunk);
    }

    private void Finish(int playerChunk)
    {
        TrimCollisionCache();
        WakeAround(playerChunk);
    }

    private void Reindex()
    {
        indexed = chunks;
        indexedCount = chunks!.Count;
        bySlice.Clear();
        touched.Clear();
        for (var i = 0; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            chunk.listIndex = i;
            if (!bySlice.TryGetValue(chunk.chunkNumber, out var inSlice))
            {
                bySlice[chunk.chunkNumber] = inSlice = [];
            }
            inSlice.Add(chunk);
        }
    }

    /// <summary>Switches one chunk for a player in chunk <paramref name="playerChunk"/>.</summary>
    private void Apply(Chunk chunk, int playerChunk)
    {
        if (chunk.gameObject is not { IsAlive: true } e)
        {
            return;
        }
        var d = chunk.chunkNumber - playerChunk;
        bool active, collide, draw;
        if (d >= 0)
        {
            active = d < chunkEnableDistanceAhead;
            collide = d == 0 || d < chunkCollisionDistanceAhead;
            draw = d == 0 || d < chunkViewDistanceAhead;
        }
        else
        {
            active = d >= -chunkEnableDistanceBehind;
            collide = d >= -chunkCollisionDistanceBehind;
            draw = d >= -chunkViewDistanceBehind;
        }
        e.SetActive(active);
        if (chunk.TryGetCollider(out var collider))
        {
            if (collide && active && !chunk.hasCollisionMesh)
            {
                chunk.EnsureCollisionMesh();
                collisionBuilt.Enqueue(chunk);
            }
            collider.enabled = collide;
        }
        if (chunk.TryGetRenderer(out var renderer))
        {
            if (draw && active && !chunk.hasRenderMesh)
            {
                if (Math.Abs(d) <= immediateMeshReach)
                {
                    chunk.EnsureRenderMesh();
                }
                else if (queuedMeshes.Add(chunk))
                {
                    pendingMeshes.Add(chunk);
                }
            }
            renderer.enabled = draw;
        }
    }

    private void TrimCollisionCache()
    {
        // A chunk that collides again is moved to the back; one that still collides is never dropped.
        var rounds = collisionBuilt.Count;
        while (collisionBuilt.Count > collisionCacheSize && rounds-- > 0)
        {
            var oldest = collisionBuilt.Dequeue();
            if (oldest.TryGetCollider(out var collider) && collider.enabled && collider.entity.activeInHierarchy)
            {
                collisionBuilt.Enqueue(oldest);
                continue;
            }
            oldest.ReleaseCollisionMesh();
        }
    }
}
