using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>
/// Contacts at the seams between separate static meshes, which Jitter's edge filter cannot see (it only
/// knows the neighbours inside one mesh). A face that lies against an opposite face of another mesh (the
/// wall between two slices of merged blocks) takes no contacts. A contact near an edge, whose normal is not
/// the face's, is turned to the face's normal when the same surface goes on past that edge in another mesh:
/// on a flat surface only an edge can give such a normal, and this edge is not really there. Without this a
/// body sliding over the line where two chunks meet is stopped dead by the next chunk's first edge.
/// </summary>
internal sealed class SeamFilter(StaticSurfaces surfaces)
{
    // How far from an edge a contact may lie and still be that edge's doing.
    private const float EdgeReach = 0.1f;

    // How far past an edge the surface is looked for.
    private const float Probe = 0.02f;

    private const float SameNormal = 0.999f;

    private readonly Dictionary<OwnedTriangleShape, (int version, bool hidden)> hiddenFaces = new(ReferenceEqualityComparer.Instance);

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var triA = shapeA as OwnedTriangleShape;
        var triB = shapeB as OwnedTriangleShape;
        if ((triA is null) == (triB is null))
        {
            return true;
        }
        var tri = triA ?? triB!;
        if (tri.owner.link is not { isMoving: false })
        {
            return true;
        }
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja, b = jb, c = jc;
        if (!StaticSurfaces.TryPlane(a, b, c, out var plane, out var faceNormal))
        {
            return true;
        }
        if (IsHidden(tri, a, b, c, plane))
        {
            return false;
        }
        // Jitter's contact normal points from shape A to shape B.
        var outward = triA is not null ? faceNormal : -faceNormal;
        if (Vector3.Dot(normal, outward) > SameNormal)
        {
            return true;
        }
        Vector3 onTriangle = triA is not null ? pointA : pointB;
        onTriangle -= Vector3.Dot(onTriangle - a, faceNormal) * faceNormal;
        if (!NearestEdge(onTriangle, a, b, c, out var onEdge, out var away) || Vector3.Distance(onTriangle, onEdge) > EdgeReach)
        {
            return true;
        }
        if (!surfaces.Covers(onEdge + away * Probe, plane, except: null))
        {
            return true; // a real edge: the surface ends here
        }
        normal = outward;
        if (penetration >= 0f)
        {
            var mid = 0.5f * ((Vector3)pointA + (Vector3)pointB);
            pointA = pointB = mid;
            penetration = 0f;
        }
        return true;
    }

    /// <summary>A face every part of which lies on an opposite-facing face of another static mesh.</summary>
    private bool IsHidden(OwnedTriangleShape tri, Vector3 a, Vector3 b, Vector3 c, PlaneKey plane)
    {
        if (hiddenFaces.TryGetValue(tri, out var known) && known.version == surfaces.version)
        {
            return known.hidden;
        }
        if (hiddenFaces.Count > 8192)
        {
            hiddenFaces.Clear();
        }
        var opposite = plane.Opposite;
        var hidden = surfaces.Covers(a, opposite, tri.owner) && surfaces.Covers(b, opposite, tri.owner) && surfaces.Covers(c, opposite, tri.owner)
            && surfaces.Covers((a + b) * 0.5f, opposite, tri.owner) && surfaces.Covers((b + c) * 0.5f, opposite, tri.owner)
            && surfaces.Covers((c + a) * 0.5f, opposite, tri.owner) && surfaces.Covers((a + b + c) / 3f, opposite, tri.owner);
        hiddenFaces[tri] = (surfaces.version, hidden);
        return hidden;
    }

    /// <summary>The point of the triangle's nearest edge and the in-plane direction that leaves the triangle across it.</summary>
    private static bool NearestEdge(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 onEdge, out Vector3 away)
    {
        onEdge = default;
        away = default;
        var best = float.MaxValue;
        Span<(Vector3 s, Vector3 e, Vector3 other)> edges = [(a, b, c), (b, c, a), (c, a, b)];
        foreach (var (s, e, other) in edges)
        {
            var d = e - s;
            var len2 = d.LengthSquared();
            if (len2 < 1e-12f)
            {
                continue;
            }
            var t = Math.Clamp(Vector3.Dot(p - s, d) / len2, 0f, 1f);
            var q = s + d * t;
            var dist = Vector3.DistanceSquared(p, q);
            if (dist < best)
            {
                var inward = other - s - d * (Vector3.Dot(other - s, d) / len2);
                if (inward.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                best = dist;
                onEdge = q;
                away = -Vector3.Normalize(inward);
            }
        }
        return best < float.MaxValue;
    }
}
