using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>
/// Decides which pairs touch: the layer matrix in the broad phase; triggers (recorded as overlaps and
/// never pushed apart) and seams of triangle meshes, inside one mesh and between meshes, in the narrow phase.
/// </summary>
internal sealed class ContactFilter(PhysicsSystem system, ContactTracker tracker, SeamFilter seams) : IBroadPhaseFilter, INarrowPhaseFilter
{
    // Adjusts contacts at the shared edges of neighbouring triangles so a body slides over mesh seams.
    private readonly TriangleEdgeCollisionFilter edges = new();

    // Speculative contacts further apart than this are not touching yet.
    private const float TouchSlop = 0.01f;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (PhysicsSystem.IsRetired(proxyA) || PhysicsSystem.IsRetired(proxyB))
        {
            return false;
        }
        if (proxyA is IOwnedShape a && proxyB is IOwnedShape b)
        {
            return system.LayersCollide(a.owner.entity.layer, b.owner.entity.layer);
        }
        return true;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is not IOwnedShape a || shapeB is not IOwnedShape b)
        {
            return true;
        }
        if (PhysicsSystem.IsRetired(shapeA) || PhysicsSystem.IsRetired(shapeB))
        {
            return false;
        }
        if (a.owner.isTrigger || b.owner.isTrigger)
        {
            if (penetration >= 0f)
            {
                tracker.RecordOverlap(a.owner, b.owner);
            }
            return false;
        }
        if (!edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)
            || !seams.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }
        tracker.RecordShapePair(shapeA.ShapeId, shapeB.ShapeId, a.owner, b.owner);
        if (penetration >= -TouchSlop)
        {
            tracker.RecordTouch(a.owner, b.owner);
        }
        return true;
    }
}
