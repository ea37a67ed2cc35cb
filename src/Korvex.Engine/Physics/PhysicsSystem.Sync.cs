/*
 * Carries poses both ways between entity transforms and Jitter bodies, with the transform's
 * version number telling the system's own writes from the game's. A step runs SyncTransforms,
 * ApplyPendingForces, the world step and then AfterStep, which shifts the current pose to previous
 * and stores the new one. PlaceInterpolated later draws moving bodies from those two poses without
 * touching the bodies. Each write to a transform must be followed by recording its version, or the
 * next sync would take it for a teleport.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

// Poses between transforms and bodies: teleports taken over before a step, forces and drag, poses written back, interpolation.
public sealed partial class PhysicsSystem
{
    private void SyncTransforms()
    {
        foreach (var link in moving)
        {
            SyncLink(link);
        }
        foreach (var link in statics)
        {
            SyncLink(link);
        }
    }

    /// <summary>Takes over a transform the game moved since the system last wrote it: the body jumps there, keeping its velocity.</summary>
    internal void SyncLink(BodyLink link)
    {
        var t = link.entity.transform;
        if (link.body is null || t.version == link.writtenVersion)
        {
            return;
        }
        // Waiting shapes were bounded where the body stood; they go in before it moves.
        InsertPendingOf(link);
        var scale = t.lossyScale;
        if (scale != link.scale)
        {
            link.scale = scale;
            // Shapes are rebuilt at the new scale, which is stored first; looping over a copy
            // keeps the walk valid if the collider list changes meanwhile.
            foreach (var c in link.colliders.ToArray())
            {
                DetachShapes(link, c);
                AttachShapes(link, c);
            }
            // Reattaching may leave the link without a body, and then there is nothing to place.
            if (link.body is null)
            {
                return;
            }
        }
        PlaceBody(link, t.position, t.rotation);
        link.writtenVersion = t.version;
        if (!link.isMoving)
        {
            RefreshSurfaces(link);
        }
    }

    private static void PlaceBody(BodyLink link, Vector3 position, Quaternion rotation)
    {
        var b = link.body!;
        b.Position = position;
        b.Orientation = rotation;
        // Previous and current are made equal so interpolation shows the jump at once instead of
        // sliding across it.
        link.previousPosition = link.currentPosition = position;
        link.previousRotation = link.currentRotation = rotation;
        if (!link.isMoving)
        {
            // A static body's bounds are refreshed here by hand, so that queries find it at its
            // new place; a moving one is woken instead.
            foreach (var s in b.Shapes)
            {
                s.UpdateWorldBoundingBox(0f);
                b.World.DynamicTree.Update(s);
            }
        }
        else
        {
            b.SetActivationState(true);
        }
    }

    private void ApplyPendingForces(float dt)
    {
        // Gravity as a velocity change for this step: -9.81 over 0.02 s adds about -0.196 to Y.
        var fall = gravityValue * dt;
        foreach (var link in moving)
        {
            var rb = link.rigidbody!;
            var b = link.body!;
            if (!rb.isKinematic)
            {
                // Gravity goes through Frozen with the gathered forces, so a body frozen along Y
                // does not fall.
                var dv = rb.useGravity ? rb.pendingVelocity + fall : rb.pendingVelocity;
                if (dv != Vector3.Zero)
                {
                    b.Velocity = (Vector3)b.Velocity + Rigidbody.Frozen(dv, rb.constraints, angular: false);
                }
                if (rb.pendingAngular != Vector3.Zero)
                {
                    b.AngularVelocity = (Vector3)b.AngularVelocity + Rigidbody.Frozen(rb.pendingAngular, rb.constraints, angular: true);
                }
            }
            // Cleared for kinematic bodies too, so forces gathered meanwhile are not released when
            // the body turns dynamic.
            rb.pendingVelocity = Vector3.Zero;
            rb.pendingAngular = Vector3.Zero;
            if (!rb.isKinematic)
            {
                // Drag acts before the bodies move, so a velocity the game sets every step is damped too
                // (a body whose drag keeps rising comes to rest however it is driven).
                if (rb.drag > 0f)
                {
                    // Dividing slows the body without ever reversing it, however large the drag:
                    // drag 50 at 0.02 s halves the velocity.
                    b.Velocity = (Vector3)b.Velocity / (1f + rb.drag * dt);
                }
                if (rb.angularDrag > 0f)
                {
                    b.AngularVelocity = (Vector3)b.AngularVelocity / (1f + rb.angularDrag * dt);
                }
            }
            // Taken after forces and drag, so it is the velocity the body enters the world step
            // with.
            link.velocityBeforeStep = b.Velocity;
        }
    }

    private void AfterStep(float dt)
    {
        foreach (var link in moving)
        {
            var rb = link.rigidbody!;
            var b = link.body!;
            var p = (Vector3)b.Position;
            var q = (Quaternion)b.Orientation;
            // One NaN or infinite component makes the whole sum not finite, so a single check
            // covers the quaternion.
            if (!Collider.IsFinite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                // Never let one exploded body poison the transforms; put it back where it was, at rest.
                Log.Warning($"{link}: the physics step gave a pose that is not finite; the body is put back at rest");
                // The current pose still holds the last good one here, because it is overwritten
                // only further down.
                b.Position = link.currentPosition;
                b.Orientation = link.currentRotation;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                continue;
            }
            link.previousPosition = link.currentPosition;
            link.previousRotation = link.currentRotation;
            link.currentPosition = p;
            link.currentRotation = q;
            var t = link.entity.transform;
            t.SetPositionAndRotation(p, q);
            link.writtenVersion = t.version;
        }
    }

    private void PlaceInterpolated()
    {
        var alpha = Time.fixedInterpolation;
        foreach (var link in moving)
        {
            var rb = link.rigidbody!;
            var t = link.entity.transform;
            // A differing version means the game moved the entity since the last write; drawing
            // over it would lose that teleport before the next sync.
            if (rb.interpolation == RigidbodyInterpolation.None || t.version != link.writtenVersion)
            {
                continue;
            }
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                // Drawing trails the newest pose by up to one step: from x = 0 to x = 4, alpha
                // 0.25 gives 1.
                t.SetPositionAndRotation(
                    Vector3.Lerp(link.previousPosition, link.currentPosition, alpha),
                    Quaternion.Slerp(link.previousRotation, link.currentRotation, alpha));
            }
            else
            {
                // Runs ahead of the newest pose by velocity: 10 units per second, alpha 0.5 and a
                // 0.02 s step give 0.1 units. Rotation is not carried forward.
                t.SetPositionAndRotation(link.currentPosition + (Vector3)link.body!.Velocity * (alpha * Time.fixedDeltaTime), link.currentRotation);
            }
            link.writtenVersion = t.version;
        }
    }
}
