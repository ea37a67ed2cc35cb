using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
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

    /// <summary>Where the chunk stands in the chunk updater's list, which sets chunks in that order.</summary>
    internal int listIndex;

    /// <summary>The surface the chunk's collision mesh gets when it is built.</summary>
    internal PhysicMaterial? physicMaterial;

    /// <summary>Whether the render mesh has been built; it is built the first time the chunk is drawn.</summary>
    public bool hasRenderMesh { get; private set; }

    /// <summary>Whether the collision mesh is in place; it is built when the chunk first needs to collide and may be dropped again when it is far.</summary>
    public bool hasCollisionMesh => gameObject is { IsAlive: true } e && e.GetComponent<MeshCollider>() is { hasMesh: true };

    /// <summary>
    /// Builds the chunk's render mesh unless it stands: the blocks' faces that no neighbour hides, merged into
    /// rectangles where the block is a plain cube.
    /// </summary>
    public void EnsureRenderMesh()
    {
        if (hasRenderMesh || gameObject is not { IsAlive: true } e || e.GetComponent<MeshFilter>() is not { } filter)
        {
            return;
        }
        filter.sharedMesh = Mesh.CombineTranslated(GlobalManager.GetObjectMesh(blockID), positions, removeSharedCubeFaces: true, name: e.name, mergeFaces: true);
        hasRenderMesh = true;
    }

    /// <summary>Builds the collision mesh unless it stands (a ghost block's chunk has none to build).</summary>
    public void EnsureCollisionMesh()
    {
        if (gameObject is not { IsAlive: true } e || e.GetComponent<MeshCollider>() is not { } collider || collider.hasMesh)
        {
            return;
        }
        // Per block, not merged: the contact filter's answers at the seams are tuned to unit faces, and merged
        // walking surfaces changed where bodies were stopped (see the rendering decisions).
        var mesh = Mesh.CombineTranslated(GlobalManager.GetObjectCollisionMesh(blockID), positions, removeSharedCubeFaces: true);
        collider.SetMesh(mesh.vertices, mesh.triangles);
        collider.sharedMaterial = physicMaterial;
    }

    /// <summary>Drops the collision mesh of a chunk that no longer collides; it is built again when it is needed.</summary>
    public void ReleaseCollisionMesh()
    {
        if (gameObject is { IsAlive: true } e && e.GetComponent<MeshCollider>() is { enabled: false } collider)
        {
            collider.ClearMesh();
        }
    }

    public bool TryGetRenderer(out MeshRenderer renderer)
    {
        renderer = gameObject is { IsAlive: true } e ? e.GetComponent<MeshRenderer>()! : null!;
        return renderer is not null;
    }

    public bool TryGetCollider(out Collider collider)
    {
        collider = gameObject is { IsAlive: true } e ? e.GetComponent<Collider>()! : null!;
        return collider is not null;
    }
}
