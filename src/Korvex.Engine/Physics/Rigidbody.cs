using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>
/// Makes its entity a simulated body: the colliders on the same entity move with it. Forces are
/// gathered until the next physics step; velocity reads and writes act on the body at once. Moving
/// the entity's transform teleports the body (velocity kept).
/// </summary>
public sealed class Rigidbody : Component
{
    private float m_mass = 1f;
    private float m_drag;
    private float m_angularDrag = 0.05f;
    private bool m_useGravity = true;
    private bool m_isKinematic;
    private RigidbodyConstraints m_constraints;
    private RigidbodyInterpolation m_interpolation;
    private bool m_continuous;
    private Vector3 m_velocity;
    private Vector3 m_angularVelocity;
    [NonCopied] internal BodyLink? link;
    [NonCopied] internal Vector3 pendingVelocity;
    [NonCopied] internal Vector3 pendingAngular;

    /// <summary>Mass in kilograms; finite and above 0.</summary>
    public float mass
    {
        get => m_mass;
        set
        {
            m_mass = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be a finite number above 0");
            link?.system.ApplySettings(link);
        }
    }

    /// <summary>Linear drag: each physics step the velocity becomes v / (1 + drag · dt). At least 0.</summary>
    public float drag
    {
        get => m_drag;
        set => m_drag = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "drag must be a finite number of at least 0");
    }

    /// <summary>Angular drag, applied to the angular velocity the same way as <see cref="drag"/>.</summary>
    public float angularDrag
    {
        get => m_angularDrag;
        set => m_angularDrag = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "angular drag must be a finite number of at least 0");
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool useGravity
    {
        get => m_useGravity;
        set
        {
            m_useGravity = value;
            link?.system.ApplySettings(link);
        }
    }

    /// <summary>A kinematic body moves only by its velocity or by moving its entity; forces, gravity and contacts do not move it, and it pushes dynamic bodies aside.</summary>
    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            m_isKinematic = value;
            link?.system.ApplySettings(link);
        }
    }

    /// <summary>Axes along and about which the body may not move (world axes).</summary>
    public RigidbodyConstraints constraints
    {
        get => m_constraints;
        set
        {
            m_constraints = value;
            m_velocity = Frozen(m_velocity, value, angular: false);
            m_angularVelocity = Frozen(m_angularVelocity, value, angular: true);
            link?.system.ApplySettings(link);
        }
    }

    /// <summary>How the transform is placed for drawing between fixed steps.</summary>
    public RigidbodyInterpolation interpolation
    {
        get => m_interpolation;
        set => m_interpolation = value;
    }

    /// <summary>Sweeps fast motion so the body does not pass through thin colliders between steps.</summary>
    public bool continuousCollisionDetection
    {
        get => m_continuous;
        set
        {
            m_continuous = value;
            link?.system.ApplySettings(link);
        }
    }

    /// <summary>Linear velocity in world space, units per second.</summary>
    public Vector3 velocity
    {
        get => link?.body is { } b ? (Vector3)b.Velocity : m_velocity;
        set
        {
            RequireFinite(value, nameof(velocity));
            m_velocity = Frozen(value, m_constraints, angular: false);
            if (link?.body is { } b)
            {
                b.Velocity = m_velocity;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => link?.body is { } b ? (Vector3)b.AngularVelocity : m_angularVelocity;
        set
        {
            RequireFinite(value, nameof(angularVelocity));
            m_angularVelocity = Frozen(value, m_constraints, angular: true);
            if (link?.body is { } b)
            {
                b.AngularVelocity = m_angularVelocity;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position as the physics world has it (the transform may show an interpolated pose).</summary>
    public Vector3 position
    {
        get => link?.body is { } b ? (Vector3)b.Position : transform.position;
        set
        {
            RequireFinite(value, nameof(position));
            transform.position = value;
            link?.system.SyncLink(link);
        }
    }

    public Quaternion rotation
    {
        get => link?.body is { } b ? (Quaternion)b.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            link?.system.SyncLink(link);
        }
    }

    /// <summary>Adds a force, acceleration, impulse or velocity change; it takes effect at the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(force))
        {
            Log.Warning($"Rigidbody on '{name}': ignored a force that is not finite ({force})");
            return;
        }
        pendingVelocity += ToVelocityChange(force, mode);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a torque about the world axes; like <see cref="AddForce(Vector3, ForceMode)"/>, with mass taken as a unit inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.IsFinite(torque))
        {
            Log.Warning($"Rigidbody on '{name}': ignored a torque that is not finite ({torque})");
            return;
        }
        pendingAngular += ToVelocityChange(torque, mode);
    }

    private Vector3 ToVelocityChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v / m_mass * Time.fixedDeltaTime,
        ForceMode.Acceleration => v * Time.fixedDeltaTime,
        ForceMode.Impulse => v / m_mass,
        ForceMode.VelocityChange => v,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
    };

    protected override void OnEnable() => PhysicsSystem.Of(entity).AddRigidbody(this);

    protected override void OnDisable() => PhysicsSystem.Of(entity).RemoveRigidbody(this);

    /// <summary>Keeps the state a body had when it leaves the world, so it resumes with it.</summary>
    internal void StoreState(Vector3 v, Vector3 w)
    {
        m_velocity = v;
        m_angularVelocity = w;
    }

    internal Vector3 storedVelocity => m_velocity;

    internal Vector3 storedAngularVelocity => m_angularVelocity;

    internal static Vector3 Frozen(Vector3 v, RigidbodyConstraints c, bool angular)
    {
        var sx = angular ? RigidbodyConstraints.FreezeRotationX : RigidbodyConstraints.FreezePositionX;
        var sy = angular ? RigidbodyConstraints.FreezeRotationY : RigidbodyConstraints.FreezePositionY;
        var sz = angular ? RigidbodyConstraints.FreezeRotationZ : RigidbodyConstraints.FreezePositionZ;
        return new Vector3((c & sx) != 0 ? 0f : v.X, (c & sy) != 0 ? 0f : v.Y, (c & sz) != 0 ? 0f : v.Z);
    }

    private void RequireFinite(Vector3 v, string what)
    {
        if (!Collider.IsFinite(v))
        {
            throw new ArgumentException($"{what} of the body on '{name}' must be finite, got {v}", what);
        }
    }
}
