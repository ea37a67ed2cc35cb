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
public sealed partial class PhysicsSystem : EngineSystem
{
    private readonly World world;
    private readonly Dictionary<Entity, BodyLink> links = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyLink> moving = [];
    private readonly List<BodyLink> statics = [];
    private readonly ContactTracker contacts;
    private readonly StaticSurfaces surfaces = new();
    private readonly WorldIds ids = new();
    private readonly Dictionary<Entity, KeptNumbers> kept = new(ReferenceEqualityComparer.Instance);
    private readonly ContactOrder solveOrder;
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
        var filter = new ContactFilter(this, contacts, new SeamFilter(surfaces));
        world.NarrowPhaseFilter = filter;
        world.BroadPhaseFilter = filter;
        solveOrder = new ContactOrder(world);
        rayPre = AcceptRayProxy;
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

    /// <summary>All shapes in the world (each triangle of a mesh is one), those still waiting for the tree included.</summary>
    public int shapeCount
    {
        get
        {
            var n = pendingShapeCount;
            foreach (var b in world.RigidBodies)
            {
                n += b.Tag == RetiredBody ? 0 : b.Shapes.Count;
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
            InsertPendingForStep(dt);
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

    public override void Shutdown()
    {
        pending.Clear();
        pendingColliders.Clear();
        retiring.Clear();
        links.Clear();
        moving.Clear();
        statics.Clear();
        world.Dispose();
    }
}
