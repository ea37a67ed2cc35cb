using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>
/// A static, non-convex triangle mesh (vertex positions and 32-bit indices, three per triangle), in
/// the entity's local space. Faces that lie against an opposite face of the same mesh (the walls
/// between merged neighbouring blocks) are left out, so bodies slide over the seams of merged blocks.
/// </summary>
public sealed class MeshCollider : Collider
{
    [NonCopied] private Vector3 builtScale;
    [NonCopied] private TriangleMesh? builtMesh;
    private CollisionMeshData? data;

    /// <summary>Triangles that take part after degenerate and hidden faces were left out.</summary>
    public int triangleCount => data?.indices.Length / 3 ?? 0;

    /// <summary>Faces left out because they lay against an opposite face of the mesh.</summary>
    public int hiddenTriangleCount => data?.hidden ?? 0;

    public void SetMesh(Vector3[] vertices, int[] indices) => SetMesh(vertices.AsSpan(), indices.AsSpan());

    public void SetMesh(Vector3[] vertices, uint[] indices) => SetMesh(vertices.AsSpan(), indices.AsSpan());

    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        var copy = new uint[indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            copy[i] = indices[i] >= 0 ? (uint)indices[i] : throw new ArgumentException($"index {i} is negative ({indices[i]})", nameof(indices));
        }
        SetMesh(vertices, copy);
    }

    // A rendering mesh is passed with one more overload here, reading its positions and indices.

    /// <summary>Replaces the collision mesh. Bad data (index out of range, a count not a multiple of 3, a vertex not finite) is an error; a mesh without usable triangles is accepted with a warning and collides with nothing.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<uint> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"a triangle mesh needs three indices per triangle, got {indices.Length}", nameof(indices));
        }
        for (var i = 0; i < vertices.Length; i++)
        {
            if (!IsFinite(vertices[i]))
            {
                throw new ArgumentException($"vertex {i} is not finite ({vertices[i]})", nameof(vertices));
            }
        }
        for (var i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"index {i} ({indices[i]}) is outside the {vertices.Length} vertices", nameof(indices));
            }
        }
        var kept = CollisionMeshCleaner.Clean(vertices, indices, out var hidden);
        data = new CollisionMeshData(vertices.ToArray(), kept, hidden);
        builtMesh = null;
        ShapeChanged();
    }

    /// <summary>Whether a mesh has been set (and not cleared since).</summary>
    public bool hasMesh => data is not null;

    /// <summary>Forgets the mesh, so a collider kept for later holds no triangles meanwhile; it collides with nothing until the next <see cref="SetMesh(Vector3[], int[])"/>.</summary>
    public void ClearMesh()
    {
        if (data is null)
        {
            return;
        }
        data = null;
        builtMesh = null;
        ShapeChanged();
    }

    internal override bool BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (data is null || data.indices.Length == 0)
        {
            WarnInvalid(data is null ? "it has no mesh" : "its mesh has no triangles");
            return false;
        }
        if (scale.X * scale.Y * scale.Z == 0f)
        {
            WarnInvalid($"its scale {scale} flattens it");
            return false;
        }
        if (builtMesh is null || builtScale != scale)
        {
            var scaled = new JVector[data.vertices.Length];
            for (var i = 0; i < scaled.Length; i++)
            {
                scaled[i] = data.vertices[i] * scale;
            }
            var indices = data.indices;
            if (scale.X * scale.Y * scale.Z < 0f)
            {
                // A mirroring scale turns every face inside out; swap two corners to keep them facing out.
                indices = (uint[])indices.Clone();
                for (var i = 0; i < indices.Length; i += 3)
                {
                    (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                }
            }
            builtMesh = new TriangleMesh(scaled, indices, ignoreDegenerated: true);
            builtScale = scale;
        }
        var count = builtMesh.Indices.Length;
        if (count == 0)
        {
            WarnInvalid("its mesh has no triangles at this scale");
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            into.Add(new OwnedTriangleShape(this, builtMesh, i));
        }
        return true;
    }

    /// <summary>The positions and cleaned indices, shared between copies like an asset.</summary>
    private sealed class CollisionMeshData(Vector3[] vertices, uint[] indices, int hidden)
    {
        public readonly Vector3[] vertices = vertices;
        public readonly uint[] indices = indices;
        public readonly int hidden = hidden;
    }
}
