/*
 * Ties each entity's colliders and optional Rigidbody to one Jitter body through a BodyLink held
 * in `links`. Adding a collider or Rigidbody fetches or makes the link, and the body itself is
 * created only once shapes or a Rigidbody need it. A body with a Rigidbody sits in `moving` and
 * one without in `statics`, so each switch between the two must update both collections, the
 * surface index and the mass. Removal runs the other way and ends in ReleaseIfUnused, which drops
 * bodies and links nothing needs. Entities listed in `kept` get their earlier body and shape
 * numbers back whenever these are rebuilt.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

// Colliders and rigid bodies joining and leaving the world, and the settings they carry onto Jitter bodies.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// The order matters: entry i answers to bit i + 1 of the Rigidbody's constraints in
    /// ApplySettings.
    /// </summary>
    private static readonly MotionAxes[] AxisBits =
        [MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ];

    internal void AddCollider(Collider c)
    {
        var link = GetLink(c.entity);
        if (c.physicsId == 0)
        {
            // Zero means not numbered yet. The number stays with the collider when it leaves and
            // returns, and contact pairs are keyed and sorted by it.
            c.physicsId = ++nextId;
        }
        c.link = link;
        if (!link.colliders.Contains(c))
        {
            link.colliders.Add(c);
        }
        // The scale is read here only while the link holds a single collider; later ones build
        // their shapes with the scale already stored.
        if (link.colliders.Count == 1)
        {
            link.scale = c.entity.transform.lossyScale;
        }
        AttachShapes(link, c);
        if (c is MeshCollider && link.isDynamic)
        {
            Log.Warning($"MeshCollider on '{c.name}' moves with a dynamic body; triangle meshes are meant for static or kinematic geometry");
        }
    }

    /// <summary>
    /// Does nothing for a collider without a link. DetachShapes runs only when TryRetire declines
    /// the collider, and the collider must be off the list before ReleaseIfUnused counts what is
    /// left.
    /// </summary>
    internal void RemoveCollider(Collider c)
    {
        if (c.link is not { } link)
        {
            return;
        }
        if (!TryRetire(link, c))
        {
            DetachShapes(link, c);
        }
        link.colliders.Remove(c);
        c.link = null;
        ReleaseIfUnused(link);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.link is { } link)
        {
            DetachShapes(link, c);
            AttachShapes(link, c);
            // BuildShapes may have refused the new shapes, which leaves a static body empty; it is
            // then destroyed, while the link stays for a later rebuild.
            ReleaseIfUnused(link);
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        var link = GetLink(rb.entity);
        if (link.rigidbody is not null && link.rigidbody != rb)
        {
            Log.Warning($"'{rb.name}' has a second Rigidbody; only the first one moves the entity");
            return;
        }
        // A moving body's shapes are all in the tree; static ones still waiting go in now.
        InsertPendingOf(link);
        link.rigidbody = rb;
        rb.link = link;
        if (link.body is null)
        {
            CreateBody(link);
        }
        else
        {
            // The body already exists as a static one made for its colliders. ApplySettings has to
            // change its motion type before the stored velocities are given to it.
            statics.Remove(link);
            moving.Add(link);
            RefreshSurfaces(link);
            ApplySettings(link);
            link.body.Velocity = rb.storedVelocity;
            link.body.AngularVelocity = rb.storedAngularVelocity;
        }
    }

    /// <summary>
    /// Velocities are saved into the Rigidbody first, so that adding it again resumes the motion;
    /// pending changes are dropped. A body that still has colliders lives on as a static one.
    /// </summary>
    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.link is not { } link || link.rigidbody != rb)
        {
            return;
        }
        if (link.body is { } b)
        {
            rb.StoreState(b.Velocity, b.AngularVelocity);
        }
        rb.pendingVelocity = Vector3.Zero;
        rb.pendingAngular = Vector3.Zero;
        link.rigidbody = null;
        rb.link = null;
        if (link.body is not null)
        {
            moving.Remove(link);
            if (link.colliders.Count > 0)
            {
                link.body.MotionType = MotionType.Static;
                statics.Add(link);
                RefreshSurfaces(link);
            }
            else
            {
                DestroyBody(link);
            }
        }
        ReleaseIfUnused(link);
    }

    public override void OnEntityDestroyed(Entity entity)
    {
        kept.Remove(entity);
        if (links.TryGetValue(entity, out var link))
        {
            // Iterates over a copy because RemoveCollider takes entries out of the list.
            foreach (var c in link.colliders.ToArray())
            {
                RemoveCollider(c);
            }
            if (link.rigidbody is { } rb)
            {
                RemoveRigidbody(rb);
            }
            if (link.body is not null)
            {
                DestroyBody(link);
            }
            links.Remove(entity);
        }
    }

    /// <summary>
    /// From now on the entity's body and shapes keep the numbers they hold (or get when they first enter), and
    /// take them back each time they enter the world again.
    /// </summary>
    public void KeepNumbers(Entity e)
    {
        if (kept.ContainsKey(e))
        {
            return;
        }
        var link = links.GetValueOrDefault(e);
        // An entity without a link draws its link number now, and GetLink uses it later. A missing
        // body number stays null until CreateBody stores the first one.
        var k = new KeptNumbers(link?.id ?? ++nextId, link?.body?.RigidBodyId);
        if (link is not null)
        {
            foreach (var c in link.colliders)
            {
                if (c.shapes is { } list)
                {
                    k.Keep(c, list);
                }
            }
        }
        kept[e] = k;
    }

    private BodyLink GetLink(Entity e)
    {
        if (!links.TryGetValue(e, out var link))
        {
            if (links.Count == 0)
            {
                // Numbers start again only in an empty world, so the bodies still leaving it go first.
                RemoveAllRetired();
                ids.Restart();
                // Kept body and shape numbers come from the old count and could clash with new
                // ones. The keepers' link numbers stay, since `nextId` is not restarted here.
                foreach (var keeper in kept.Values)
                {
                    keeper.Forget();
                }
            }
            link = new BodyLink(this, e, kept.TryGetValue(e, out var own) ? own.linkId : ++nextId);
            links[e] = link;
        }
        return link;
    }

    /// <summary>
    /// With no collider and no Rigidbody, both body and link go. With colliders that hold no
    /// shapes, only a static body goes, and the next AttachShapes that succeeds creates another.
    /// </summary>
    private void ReleaseIfUnused(BodyLink link)
    {
        if (link.colliders.Count == 0 && link.rigidbody is null)
        {
            if (link.body is not null)
            {
                DestroyBody(link);
            }
            links.Remove(link.entity);
        }
        else if (link.body is not null && !link.isMoving && !HasShapes(link))
        {
            // A static body without shapes is nothing; leave the world until a collider comes back.
            DestroyBody(link);
        }
    }

    private static bool HasShapes(BodyLink link)
    {
        foreach (var c in link.colliders)
        {
            if (c.shapes is not null)
            {
                return true;
            }
        }
        return false;
    }

    private void AttachShapes(BodyLink link, Collider c)
    {
        var list = new List<RigidBodyShape>();
        if (!c.BuildShapes(link.scale, list))
        {
            c.shapes = null;
            return;
        }
        var keeper = kept.GetValueOrDefault(link.entity);
        // Renumber fails when nothing is kept or the count differs: a mesh kept with 12 triangles
        // and rebuilt with 10 gets 10 fresh numbers, which then replace the kept ones.
        if (keeper is null || !keeper.Renumber(c, list))
        {
            foreach (var s in list)
            {
                ids.Number(s);
            }
            keeper?.Keep(c, list);
        }
        if (link.body is null)
        {
            CreateBody(link);
        }
        c.shapes = list;
        if (!link.isMoving)
        {
            Defer(link, c, list);
            OnMaterialChanged(link);
            return;
        }
        // Preserve leaves the mass alone while shapes are added, so UpdateMass must follow to set
        // it from the Rigidbody.
        link.body!.AddShapes(list, MassInertiaUpdateMode.Preserve);
        UpdateMass(link);
        OnMaterialChanged(link);
        RefreshSurfaces(link);
    }

    /// <summary>Keeps the index of static faces in step with the static meshes a body holds.</summary>
    private void RefreshSurfaces(BodyLink link)
    {
        // Moving bodies are not indexed, so a mesh whose entity gains a Rigidbody is taken out
        // here and comes back when it is removed.
        var indexed = link.body is not null && !link.isMoving;
        foreach (var c in link.colliders)
        {
            if (indexed && c is MeshCollider && c.shapes is { } shapes && !IsPending(c))
            {
                surfaces.Set(c, shapes.OfType<OwnedTriangleShape>());
            }
            else
            {
                surfaces.Remove(c);
            }
        }
    }

    private void DetachShapes(BodyLink link, Collider c)
    {
        // When CancelPending succeeds, the shapes were still waiting, so there is nothing to
        // remove from the body.
        if (c.shapes is { } list && link.body is { } b && !CancelPending(c))
        {
            b.RemoveShapes(list, MassInertiaUpdateMode.Preserve);
            UpdateMass(link);
        }
        c.shapes = null;
        surfaces.Remove(c);
        contacts.Forget(c);
    }

    private void CreateBody(BodyLink link)
    {
        var b = world.CreateRigidBody();
        var keeper = kept.GetValueOrDefault(link.entity);
        if (keeper is null || !keeper.Renumber(b))
        {
            ids.Number(b);
            keeper?.Keep(b);
        }
        // Contact tracking reads this tag to get from a Jitter body back to its link.
        b.Tag = link;
        b.Damping = (0f, 0f);
        // Keeps Jitter from putting the body to sleep after a time at rest.
        b.DeactivationTime = TimeSpan.MaxValue;
        link.body = b;
        var t = link.entity.transform;
        PlaceBody(link, t.position, t.rotation);
        link.writtenVersion = t.version;
        if (link.rigidbody is { } rb)
        {
            moving.Add(link);
            ApplySettings(link);
            b.Velocity = rb.storedVelocity;
            b.AngularVelocity = rb.storedAngularVelocity;
        }
        else
        {
            b.MotionType = MotionType.Static;
            statics.Add(link);
        }
    }

    /// <summary>
    /// Colliders stay on the link but lose their shapes, so a later AttachShapes can start over
    /// with a new body. Calling it without a body does nothing.
    /// </summary>
    private void DestroyBody(BodyLink link)
    {
        if (link.body is not { } b)
        {
            return;
        }
        foreach (var c in link.colliders)
        {
            if (c.shapes is not null)
            {
                CancelPending(c);
                c.shapes = null;
                surfaces.Remove(c);
                contacts.Forget(c);
            }
        }
        world.Remove(b);
        link.body = null;
        moving.Remove(link);
        statics.Remove(link);
    }

    /// <summary>Copies the rigid body's settings onto the physics body.</summary>
    internal void ApplySettings(BodyLink link)
    {
        if (link.body is not { } b || link.rigidbody is not { } rb)
        {
            return;
        }
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type)
        {
            b.MotionType = type;
        }
        b.AffectedByGravity = false;
        b.EnableCcd = rb.continuousCollisionDetection;
        var allowed = MotionAxes.All;
        for (var i = 0; i < 6; i++)
        {
            // Bit 0 is not read. A constraints value of 4 is bit 2, so i = 1 and LinearY is taken
            // out of the allowed axes.
            if (((int)rb.constraints & (1 << (i + 1))) != 0)
            {
                allowed &= ~AxisBits[i];
            }
        }
        if (b.AllowedMotion != allowed)
        {
            b.AllowedMotion = allowed;
        }
        UpdateMass(link);
        b.SetActivationState(true);
    }

    private static void UpdateMass(BodyLink link)
    {
        if (link.body is not { } b || link.rigidbody is not { } rb)
        {
            return;
        }
        // Triangles enclose no volume to compute inertia from, so a body with only triangles, or
        // no shapes yet, gets the Rigidbody's mass with a unit inertia. One solid shape is enough
        // to use the computed inertia.
        var hasVolume = false;
        foreach (var s in b.Shapes)
        {
            if (s is not TriangleShape)
            {
                hasVolume = true;
                break;
            }
        }
        if (hasVolume)
        {
            b.SetMassInertia(rb.mass);
        }
        else
        {
            var unit = JSymmetricMatrix.Identity;
            b.SetMassInertia(unit, rb.mass, false);
        }
    }

    /// <summary>
    /// Friction and restitution are set per body, so the first collider in the list with both a
    /// material and shapes decides for all. If the first has no material and the second has
    /// friction 0.2, the whole body gets 0.2; with none, the defaults match those of a new
    /// PhysicMaterial.
    /// </summary>
    internal void OnMaterialChanged(BodyLink link)
    {
        if (link.body is not { } b)
        {
            return;
        }
        PhysicMaterial? m = null;
        foreach (var c in link.colliders)
        {
            if (c.sharedMaterial is not null && c.shapes is not null)
            {
                m = c.sharedMaterial;
                break;
            }
        }
        b.Friction = m?.friction ?? 0.6f;
        b.Restitution = m?.bounciness ?? 0f;
    }
}
