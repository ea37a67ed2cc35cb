/*
 * Checks which chunks the updater keeps active, drawn and colliding as the player moves along the
 * lane. Most tests call Refresh with a player chunk number and read the switches directly; the
 * retry test lets the host run, so that the updater's own timed checks move its mark. Updater and
 * Chunk build the smallest scene that works: an updater with short distances, and chunks with a
 * renderer and, if wanted, a collider. Distances ahead exclude their limit, while distances behind
 * include it.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;

namespace Korvex.Tests.Gameplay;

public sealed class ChunkUpdaterTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With the default distances a chunk is active as far as the larger of its view and collision
    /// distances: max(4, 2) = 4 ahead and max(1, 2) = 2 behind.
    /// </summary>
    private ChunkUpdater Updater(int viewAhead = 4, int viewBehind = 1, int collideAhead = 2, int collideBehind = 2)
    {
        // The chunks build their meshes from the block catalogue when they are first drawn or collide.
        GameContent.AddResourceManager(new Entity("Resources"));
        var e = new Entity("Generator");
        var u = e.AddComponent<ChunkUpdater>();
        u.chunkUpdateInterval = 0.1f;
        u.chunkViewDistanceAhead = viewAhead;
        u.chunkViewDistanceBehind = viewBehind;
        u.chunkCollisionDistanceAhead = collideAhead;
        u.chunkCollisionDistanceBehind = collideBehind;
        // Runs after the distances are set, so the component starts with them.
        host.RunFrame();
        return u;
    }

    /// <summary>
    /// Chunks lie 10 units apart along z, so chunk 30 is at z = 300. Without a collider the chunk
    /// stands for a ghost chunk.
    /// </summary>
    private static Chunk Chunk(int number, bool withCollider = true)
    {
        var e = new Entity($"Chunk [{number}]");
        e.AddComponent<MeshRenderer>();
        if (withCollider)
        {
            e.AddComponent<Korvex.Engine.Physics.MeshCollider>();
        }
        return new Chunk { chunkNumber = number, blockID = 0, positions = [new Vector3(0, 0, number * 10)], gameObject = e };
    }

    /// <summary>
    /// Ahead, 4 is already out of view and 2 no longer collides. Behind, -1 is the last chunk drawn
    /// and -2 still collides, so that one is active with its renderer off.
    /// </summary>
    [Theory]
    // d = chunk − player chunk: active, drawn, collides.
    [InlineData(0, true, true, true)]
    [InlineData(1, true, true, true)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, false, false, false)]
    [InlineData(-1, true, true, true)]
    [InlineData(-2, true, false, true)]
    [InlineData(-3, false, false, false)]
    public void Chunks_switch_by_their_distance_from_the_player(int d, bool active, bool drawn, bool collides)
    {
        var u = Updater();
        Assert.Equal(4, u.chunkEnableDistanceAhead);
        Assert.Equal(2, u.chunkEnableDistanceBehind);
        var c = Chunk(10 + d);
        u.chunks = [c];
        u.Refresh(10);
        Assert.Equal(active, c.gameObject!.activeSelf);
        Assert.True(c.TryGetRenderer(out var r));
        Assert.True(c.TryGetCollider(out var col));
        // An inactive chunk's renderer is neither seen nor promised to be in a given state, so the
        // switches are compared only on active chunks.
        if (active)
        {
            Assert.Equal(drawn, r.enabled);
            Assert.Equal(collides, col.enabled);
        }
    }

    [Fact]
    public void Refreshes_that_visit_only_the_chunks_near_the_player_leave_every_chunk_as_the_rule_says()
    {
        var u = Updater();
        // Every third chunk has no collider, so the walk also passes over ghost chunks.
        var all = Enumerable.Range(0, 60).Select(n => Chunk(n, withCollider: n % 3 != 0)).ToList();
        u.chunks = all;
        // Runs on, jumps ahead and back as a teleporter or a retry would, and leaves the lane at both ends.
        foreach (var p in new[] { 0, 1, 2, 3, 40, 41, 2, -10, 59, 70, 30 })
        {
            u.Refresh(p);
            // Looks at the whole lane and not just the chunks near p, because a jump must also
            // switch off what it leaves: from 3 to 40, chunks 1 to 6 have to go inactive.
            foreach (var c in all)
            {
                var d = c.chunkNumber - p;
                var active = d >= 0 ? d < 4 : d >= -2;
                var drawn = d == 0 || (d > 0 ? d < 4 : d >= -1);
                var collides = d == 0 || (d > 0 ? d < 2 : d >= -2);
                Assert.True(active == c.gameObject!.activeSelf, $"chunk {c.chunkNumber} at {p}: active");
                // The renderer of an inactive chunk may keep its old state, but the collider below
                // must be off whenever the chunk is inactive.
                Assert.True(c.TryGetRenderer(out var r) && (!active || r.enabled == drawn), $"chunk {c.chunkNumber} at {p}: drawn");
                if (c.TryGetCollider(out var col))
                {
                    Assert.True(col.enabled == (active && collides), $"chunk {c.chunkNumber} at {p}: collides");
                }
            }
        }
    }

    [Fact]
    public void The_players_own_chunk_is_drawn_and_collides_whatever_the_distances()
    {
        // A collision distance of 0 ahead would shut out even d = 0 under the rule d < 0, so the
        // player's own chunk needs its own case.
        var u = Updater(viewAhead: 1, collideAhead: 0);
        var c = Chunk(5);
        u.chunks = [c];
        u.Refresh(5);
        Assert.True(c.TryGetRenderer(out var r) && r.enabled);
        Assert.True(c.TryGetCollider(out var col) && col.enabled);
    }

    [Fact]
    public void A_ghost_chunk_switches_like_the_others_without_a_collider()
    {
        var u = Updater();
        var ghost = Chunk(20, withCollider: false);
        u.chunks = [ghost];
        Assert.False(ghost.TryGetCollider(out _));
        // From chunk 10 the ghost is 10 ahead and out of range; from 19 it is 1 ahead.
        u.Refresh(10);
        Assert.False(ghost.gameObject!.activeSelf);
        u.Refresh(19);
        Assert.True(ghost.gameObject.activeSelf);
        Assert.True(ghost.TryGetRenderer(out var r) && r.enabled);
    }

    [Fact]
    public void After_a_retry_every_check_refreshes_until_the_mark_is_back_near_the_player()
    {
        var u = Updater();
        var player = new Entity("Player");
        u.player = player;
        var near = Chunk(0);
        var far = Chunk(30);
        u.chunks = [near, far];
        // z = 300 is where the far chunk lies, so once the mark has followed, the far chunk is on
        // and the near one, 30 behind, is off.
        player.transform.position = new Vector3(0, 0, 300);
        host.RunUntil(() => u.lastZPosition >= 290, 2000);
        Assert.True(far.gameObject!.activeSelf);
        Assert.False(near.gameObject!.activeSelf);

        player.transform.position = Vector3.Zero;
        // The mark is put far behind the player, as after a retry. Each check then moves it by one
        // step of 10, so it passes -90 and -80 on its way to the player.
        u.lastZPosition = -100;
        // The first check after the reset refreshes everything at once.
        host.RunSeconds(0.12f);
        Assert.Equal(-90, u.lastZPosition);
        Assert.True(near.gameObject.activeSelf);
        Assert.False(far.gameObject.activeSelf);
        host.RunSeconds(0.1f);
        Assert.Equal(-80, u.lastZPosition);
        // The mark is at -80 and gains 10 per 0.1 s check, so it is back near 0 in under a second
        // and 2 s leaves ample room.
        host.RunSeconds(2f);
        Assert.InRange(u.lastZPosition, -10, 10);
        var mark = u.lastZPosition;
        host.RunSeconds(0.5f);
        // Near a player who stands still the mark must rest; if it kept moving, every check would
        // go on refreshing.
        Assert.Equal(mark, u.lastZPosition);
    }

    [Fact]
    public void Without_chunks_a_refresh_does_nothing()
    {
        var u = Updater();
        u.Refresh(3);
        // Called with a position far from the mark, where a check would otherwise refresh; with no
        // chunk list, both calls must return without throwing.
        u.Check(500f);
        Assert.Null(u.chunks);
    }
}
