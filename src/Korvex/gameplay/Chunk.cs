using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>All ordinary blocks of one block type within one slice of the lane, drawn and collided as one entity.</summary>
public sealed class Chunk
{
    /// <summary>The slice of the lane: slice j holds the blocks whose z satisfies ⌈z ÷ chunk size⌉ = j.</summary>
    public int chunkNumber;

    public byte blockID;

    /// <summary>Centres of the chunk's blocks, in world units.</summary>
    public List<Vector3> positions = [];

    /// <summary>The chunk's entity, named "Chunk [n]", with the combined meshes, the renderer and (unless a ghost block) the collider.</summary>
    public Entity? gameObject;

    public bool TryGetRenderer(out MeshRenderer renderer)
    {
        renderer = gameObject is { IsAlive: true } e ? e.GetComponent<MeshRenderer>()! : null!;
        return renderer is not null;
    }

    public bool TryGetCollider(out Component collider)
    {
        collider = null!;
        if (gameObject is not { IsAlive: true } e)
        {
            return false;
        }
        foreach (var c in e.Components)
        {
            if (ChunkColliders.IsCollider(c))
            {
                collider = c;
                return true;
            }
        }
        return false;
    }
}
