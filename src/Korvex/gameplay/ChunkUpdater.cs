using System.Collections;
using Korvex.Engine.Core;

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

    protected override void Start()
    {
        UpdateEnableDistances();
        StartRoutine(DoChunkUpdates());
    }

    /// <summary>
    /// Takes a freshly built course's chunks and switches them for where the player is now, without waiting
    /// for the first check (the generator may build before this component has started).
    /// </summary>
    public void Begin(List<Chunk> course)
    {
        chunks = course;
        UpdateEnableDistances();
        Refresh(PlayerChunk(player is { IsAlive: true } p ? p.transform.position.Z : 0f));
    }

    private void UpdateEnableDistances()
    {
        chunkEnableDistanceAhead = Math.Max(chunkViewDistanceAhead, chunkCollisionDistanceAhead);
        chunkEnableDistanceBehind = Math.Max(chunkViewDistanceBehind, chunkCollisionDistanceBehind);
    }

    private static int PlayerChunk(float z) => (int)MathF.Ceiling(z / 10f);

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
        foreach (var chunk in chunks)
        {
            if (chunk.gameObject is not { IsAlive: true } e)
            {
                continue;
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
                collider.enabled = collide;
            }
            if (chunk.TryGetRenderer(out var renderer))
            {
                renderer.enabled = draw;
            }
        }
    }
}
