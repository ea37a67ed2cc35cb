/*
 * Casts a ray through Jitter's tree and returns the nearest accepted collider. Raycast first
 * brings bodies and waiting shapes up to date, then puts the ray's settings in fields, because the
 * tree walk calls back into AcceptRayProxy with only a proxy. Triangles are tested there by
 * RayTriangle, and the nearest hit is kept in fields; other shapes are left to Jitter, and Raycast
 * compares the two results at the end.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

// Raycasts: Jitter's tree walk, with our own edge-inclusive triangle test.
public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    /// <summary>
    /// Set afresh by each Raycast before the walk and read by its callbacks, so two rays cannot
    /// overlap on one system.
    /// </summary>
    private LayerMask rayMask;
    private bool rayHitsTriggers;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;
    private float triangleLambda;
    private Vector3 triangleNormal;
    private OwnedTriangleShape? triangleHit;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!Collider.IsFinite(origin) || !Collider.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Warning($"Physics.Raycast: ignored a ray that is not finite (origin {origin}, direction {direction}, distance {maxDistance})");
            return false;
        }
        var len = direction.Length();
        if (len < 1e-12f || maxDistance <= 0f)
        {
            return false;
        }
        // Moved bodies go first: the sync puts their waiting shapes in, so the stored bounds of
        // those still waiting match where their bodies stand.
        SyncTransforms();
        // With a unit direction, lambda is a distance in world units: (0, -2, 0) with maxDistance
        // 5 reaches 5 units, not 10.
        var dir = direction / len;
        InsertPendingAlong(origin, dir, maxDistance);
        rayMask = layerMask;
        rayHitsTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        rayOrigin = origin;
        rayDirection = dir;
        // Starting at the limit makes the strict comparison in AcceptRayProxy drop triangles at or
        // past it.
        triangleLambda = maxDistance;
        triangleHit = null;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            found = world.DynamicTree.RayCast(origin, dir, rayPre, rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            found = world.DynamicTree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        }
        // lambda counts only when Jitter found something; on a tie the triangle wins.
        if (triangleHit is { } tri && (!found || triangleLambda <= lambda))
        {
            hit = new RaycastHit(origin + dir * triangleLambda, triangleNormal, triangleLambda, tri.owner);
            triangleHit = null;
            return true;
        }
        triangleHit = null;
        if (!found || proxy is not IOwnedShape owned)
        {
            return false;
        }
        hit = new RaycastHit(origin + dir * lambda, Vector3.Normalize(normal), lambda, owned.owner);
        return true;
    }

    /// <summary>Front faces only, as meshes are seen from outside; edges and corners count as inside.</summary>
    private bool RayTriangle(OwnedTriangleShape tri, out float lambda, out Vector3 normal)
    {
        lambda = 0f;
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja, b = jb, c = jc;
        Vector3 e1 = b - a, e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        var area = normal.Length();
        if (area < 1e-12f)
        {
            return false;
        }
        normal /= area;
        var facing = Vector3.Dot(rayDirection, normal);
        if (facing >= -1e-7f)
        {
            return false;
        }
        var p = Vector3.Cross(rayDirection, e2);
        // Equals -facing times area, so the facing test above keeps it positive before the
        // division.
        var det = Vector3.Dot(e1, p);
        var inv = 1f / det;
        var s = rayOrigin - a;
        var u = Vector3.Dot(s, p) * inv;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(rayDirection, q) * inv;
        const float eps = 1e-5f;
        // At the middle of a square's diagonal u and v are 0.5 each; the slack keeps a sum rounded
        // just over 1 inside.
        if (u < -eps || v < -eps || u + v > 1f + eps)
        {
            return false;
        }
        lambda = Vector3.Dot(e2, q) * inv;
        return lambda >= 0f;
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape { owner: var c } || !rayMask.Contains(c.entity.layer) || (!rayHitsTriggers && c.isTrigger) || IsRetired(proxy))
        {
            return false;
        }
        if (proxy is OwnedTriangleShape tri)
        {
            // Jitter's triangle test misses rays that run exactly along an edge shared by two triangles
            // (a ray straight down on a block's centre meets the diagonal of its top face); this test counts edges in.
            if (RayTriangle(tri, out var lambda, out var n) && lambda < triangleLambda)
            {
                triangleLambda = lambda;
                triangleNormal = n;
                triangleHit = tri;
            }
            // Refused even on a hit, so Jitter does not run its own test on the triangle; the hit
            // is kept in triangleHit.
            return false;
        }
        return true;
    }
}
