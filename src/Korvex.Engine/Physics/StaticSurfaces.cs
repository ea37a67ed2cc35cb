using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>
/// The faces of every static triangle mesh in the world, in world space, bucketed by plane and unit cell.
/// Merged blocks come in several meshes (one per block type and slice of the lane), and where two meshes
/// meet, each one's edge is a boundary the other knows nothing of. This index lets the contact filter see
/// across: whether a face lies against an opposite face of another mesh, and whether a surface goes on
/// past an edge in another mesh.
/// </summary>
internal sealed class StaticSurfaces
{
    private readonly Dictionary<(PlaneKey plane, int x, int y, int z), List<Face>> cells = [];
    private readonly Dictionary<Collider, List<(PlaneKey, int, int, int)>> keysOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Counts changes, so answers cached for a face can tell they are stale.</summary>
    public int version { get; private set; }

    public void Set(Collider owner, IEnumerable<OwnedTriangleShape> triangles)
    {
        Remove(owner);
        var keys = new List<(PlaneKey, int, int, int)>();
        foreach (var tri in triangles)
        {
            tri.GetWorldVertices(out var ja, out var jb, out var jc);
            Vector3 a = ja, b = jb, c = jc;
            if (!TryPlane(a, b, c, out var plane, out _))
            {
                continue;
            }
            var face = new Face(owner, a, b, c);
            var tol = new Vector3(CollisionMeshCleaner.Tolerance);
            var lo = Vector3.Min(a, Vector3.Min(b, c)) - tol;
            var hi = Vector3.Max(a, Vector3.Max(b, c)) + tol;
            for (var x = CollisionMeshCleaner.Cell(lo.X); x <= CollisionMeshCleaner.Cell(hi.X); x++)
            {
                for (var y = CollisionMeshCleaner.Cell(lo.Y); y <= CollisionMeshCleaner.Cell(hi.Y); y++)
                {
                    for (var z = CollisionMeshCleaner.Cell(lo.Z); z <= CollisionMeshCleaner.Cell(hi.Z); z++)
                    {
                        var key = (plane, x, y, z);
                        if (!cells.TryGetValue(key, out var list))
                        {
                            cells[key] = list = [];
                        }
                        list.Add(face);
                        keys.Add(key);
                    }
                }
            }
        }
        if (keys.Count > 0)
        {
            keysOf[owner] = keys;
            version++;
        }
    }

    public void Remove(Collider owner)
    {
        if (!keysOf.Remove(owner, out var keys))
        {
            return;
        }
        foreach (var key in keys)
        {
            if (cells.TryGetValue(key, out var list))
            {
                list.RemoveAll(f => ReferenceEquals(f.owner, owner));
                if (list.Count == 0)
                {
                    cells.Remove(key);
                }
            }
        }
        version++;
    }

    /// <summary>Whether <paramref name="p"/>, a point in <paramref name="plane"/>, lies on a face of that plane of a mesh other than <paramref name="except"/>.</summary>
    public bool Covers(Vector3 p, PlaneKey plane, Collider? except)
    {
        if (!cells.TryGetValue((plane, CollisionMeshCleaner.Cell(p.X), CollisionMeshCleaner.Cell(p.Y), CollisionMeshCleaner.Cell(p.Z)), out var list))
        {
            return false;
        }
        foreach (var f in list)
        {
            if (!ReferenceEquals(f.owner, except) && CollisionMeshCleaner.Inside(p, f.a, f.b, f.c))
            {
                return true;
            }
        }
        return false;
    }

    public static bool TryPlane(Vector3 a, Vector3 b, Vector3 c, out PlaneKey plane, out Vector3 normal)
    {
        normal = Vector3.Cross(b - a, c - a);
        var len = normal.Length();
        if (!(len > 1e-10f))
        {
            plane = default;
            return false;
        }
        normal /= len;
        plane = PlaneKey.Of(normal, Vector3.Dot(normal, a));
        return true;
    }

    private readonly record struct Face(Collider owner, Vector3 a, Vector3 b, Vector3 c);
}
