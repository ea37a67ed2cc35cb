using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>
/// The physics world of the running engine, over Jitter2. Each fixed step, after every FixedUpdate, it
/// takes over transforms the game moved (teleports), applies the gathered forces and drag, steps the world,
/// writes the poses back and then calls the collision and trigger hooks of both entities.
/// Reached through <see cref="Physics"/>.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    private static readonly MotionAxes[] AxisBits =
        [MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ];

    private readonly World world;
    private readonly Dictionary<Entity, BodyLink> links = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyLink> moving = [];
    private readonly List<BodyLink> statics = [];
    private readonly ContactTracker contacts;
    private readonly bool[] ignoredLayers = new bool[Layers.Count * Layers.Count];
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private LayerMask rayMask;
    private bool rayHitsTriggers;
    private Vector3 rayOrigin;
    private Vector3 rayDirection;
    private float triangleLambda;
    private Vector3 triangleNormal;
    private OwnedTriangleShape? triangleHit;
    private Vector3 gravityValue = new(0f, -9.81f, 0f);
    private int nextId;
    private bool stepping;

    public PhysicsSystem()
    {
        world = new World
        {
            // Static geometry must be allowed to sleep, or every triangle's bounds are refreshed each step;
            // moving bodies are kept awake one by one (a sleeping body skips the narrow phase, which would
            // end trigger overlaps and contacts that still hold).
            AllowDeactivation = true,
            SubstepCount = 2,
            // Gravity is added with the gathered forces: Jitter leaves a body it has just created out of its first step's gravity.
            Gravity = JVector.Zero,
        };
        contacts = new ContactTracker(this);
        var filter = new ContactFilter(this, contacts);
        world.NarrowPhaseFilter = filter;
        world.BroadPhaseFilter = filter;
        rayPre = proxy =>
        {
            if (proxy is not IOwnedShape { owner: var c } || !rayMask.Contains(c.entity.layer) || (!rayHitsTriggers && c.isTrigger))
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
                return false;
            }
            return true;
        };
        // A ray that starts inside a box reports lambda 0 with no normal; such a collider is not in front of the ray.
        rayPost = result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
    }

    public override int order => -100;

    /// <summary>The world's gravity, units per second squared.</summary>
    public Vector3 gravity
    {
        get => gravityValue;
        set
        {
            if (!Collider.IsFinite(value))
            {
                throw new ArgumentException($"gravity must be finite, got {value}", nameof(value));
            }
            gravityValue = value;
        }
    }

    /// <summary>When false, fixed steps leave the world alone and the game calls <see cref="Simulate"/> itself.</summary>
    public bool autoSimulation { get; set; } = true;

    /// <summary>Steps on Jitter's worker threads; off, since one runner's world steps faster on one thread (see the physics benchmark).</summary>
    public bool multiThreaded { get; set; }

    /// <summary>Whether raycasts hit trigger volumes unless told otherwise.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Bodies in the world: moving ones (with a rigid body) and static ones.</summary>
    public int movingBodyCount => moving.Count;

    public int staticBodyCount => statics.Count;

    /// <summary>All shapes in the world (each triangle of a mesh is one).</summary>
    public int shapeCount
    {
        get
        {
            var n = 0;
            foreach (var b in world.RigidBodies)
            {
                n += b.Shapes.Count;
            }
            return n;
        }
    }

    internal static PhysicsSystem Of(Entity e) => (e.runtime ?? EngineRuntime.Current).GetSystem<PhysicsSystem>();

    public override void FixedStep(float dt)
    {
        if (autoSimulation)
        {
            Simulate(dt);
        }
    }

    public override void AfterUpdate() => PlaceInterpolated();

    /// <summary>Steps the world by <paramref name="dt"/> seconds and calls the contact hooks.</summary>
    public void Simulate(float dt)
    {
        if (!(float.IsFinite(dt) && dt > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "a physics step must be a finite number of seconds above 0");
        }
        if (stepping)
        {
            throw new InvalidOperationException("the physics world cannot be stepped from inside a physics step or its callbacks");
        }
        stepping = true;
        try
        {
            SyncTransforms();
            ApplyPendingForces(dt);
            contacts.BeginStep();
            world.Step(dt, multiThreaded);
            AfterStep(dt);
            contacts.EndStep(moving);
            contacts.Deliver(runtime);
        }
        finally
        {
            stepping = false;
        }
    }

    // ----- queries -----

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
        SyncTransforms();
        var dir = direction / len;
        rayMask = layerMask;
        rayHitsTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        rayOrigin = origin;
        rayDirection = dir;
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
        var det = Vector3.Dot(e1, p);
        var inv = 1f / det;
        var s = rayOrigin - a;
        var u = Vector3.Dot(s, p) * inv;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(rayDirection, q) * inv;
        const float eps = 1e-5f;
        if (u < -eps || v < -eps || u + v > 1f + eps)
        {
            return false;
        }
        lambda = Vector3.Dot(e2, q) * inv;
        return lambda >= 0f;
    }

    // ----- layers -----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        ignoredLayers[layer1 * Layers.Count + layer2] = ignore;
        ignoredLayers[layer2 * Layers.Count + layer1] = ignore;
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return ignoredLayers[layer1 * Layers.Count + layer2];
    }

    internal bool LayersCollide(int a, int b) => !ignoredLayers[a * Layers.Count + b];

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Layers.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        }
    }

    // ----- components joining and leaving -----

    internal void AddCollider(Collider c)
    {
        var link = GetLink(c.entity);
        if (c.physicsId == 0)
        {
            c.physicsId = ++nextId;
        }
        c.link = link;
        if (!link.colliders.Contains(c))
        {
            link.colliders.Add(c);
        }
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

    internal void RemoveCollider(Collider c)
    {
        if (c.link is not { } link)
        {
            return;
        }
        DetachShapes(link, c);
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
        link.rigidbody = rb;
        rb.link = link;
        if (link.body is null)
        {
            CreateBody(link);
        }
        else
        {
            statics.Remove(link);
            moving.Add(link);
            ApplySettings(link);
            link.body.Velocity = rb.storedVelocity;
            link.body.AngularVelocity = rb.storedAngularVelocity;
        }
    }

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
        if (links.TryGetValue(entity, out var link))
        {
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

    public override void Shutdown()
    {
        links.Clear();
        moving.Clear();
        statics.Clear();
        world.Dispose();
    }

    private BodyLink GetLink(Entity e)
    {
        if (!links.TryGetValue(e, out var link))
        {
            link = new BodyLink(this, e, ++nextId);
            links[e] = link;
        }
        return link;
    }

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
        if (link.body is null)
        {
            CreateBody(link);
        }
        link.body!.AddShapes(list, MassInertiaUpdateMode.Preserve);
        c.shapes = list;
        UpdateMass(link);
        OnMaterialChanged(link);
    }

    private void DetachShapes(BodyLink link, Collider c)
    {
        if (c.shapes is { } list && link.body is { } b)
        {
            b.RemoveShapes(list, MassInertiaUpdateMode.Preserve);
            UpdateMass(link);
        }
        c.shapes = null;
        contacts.Forget(c);
    }

    private void CreateBody(BodyLink link)
    {
        var b = world.CreateRigidBody();
        b.Tag = link;
        b.Damping = (0f, 0f);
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
                c.shapes = null;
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

    // ----- poses -----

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
        var scale = t.lossyScale;
        if (scale != link.scale)
        {
            link.scale = scale;
            foreach (var c in link.colliders.ToArray())
            {
                DetachShapes(link, c);
                AttachShapes(link, c);
            }
            if (link.body is null)
            {
                return;
            }
        }
        PlaceBody(link, t.position, t.rotation);
        link.writtenVersion = t.version;
    }

    private static void PlaceBody(BodyLink link, Vector3 position, Quaternion rotation)
    {
        var b = link.body!;
        b.Position = position;
        b.Orientation = rotation;
        link.previousPosition = link.currentPosition = position;
        link.previousRotation = link.currentRotation = rotation;
        if (!link.isMoving)
        {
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
        var fall = gravityValue * dt;
        foreach (var link in moving)
        {
            var rb = link.rigidbody!;
            var b = link.body!;
            if (!rb.isKinematic)
            {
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
            rb.pendingVelocity = Vector3.Zero;
            rb.pendingAngular = Vector3.Zero;
            if (!rb.isKinematic)
            {
                // Drag acts before the bodies move, so a velocity the game sets every step is damped too
                // (a body whose drag keeps rising comes to rest however it is driven).
                if (rb.drag > 0f)
                {
                    b.Velocity = (Vector3)b.Velocity / (1f + rb.drag * dt);
                }
                if (rb.angularDrag > 0f)
                {
                    b.AngularVelocity = (Vector3)b.AngularVelocity / (1f + rb.angularDrag * dt);
                }
            }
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
            if (!Collider.IsFinite(p) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                // Never let one exploded body poison the transforms; put it back where it was, at rest.
                Log.Warning($"{link}: the physics step gave a pose that is not finite; the body is put back at rest");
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
            if (rb.interpolation == RigidbodyInterpolation.None || t.version != link.writtenVersion)
            {
                continue;
            }
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                t.SetPositionAndRotation(
                    Vector3.Lerp(link.previousPosition, link.currentPosition, alpha),
                    Quaternion.Slerp(link.previousRotation, link.currentRotation, alpha));
            }
            else
            {
                t.SetPositionAndRotation(link.currentPosition + (Vector3)link.body!.Velocity * (alpha * Time.fixedDeltaTime), link.currentRotation);
            }
            link.writtenVersion = t.version;
        }
    }
}
