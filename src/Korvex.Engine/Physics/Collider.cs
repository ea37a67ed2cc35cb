using System.Numerics;
using Jitter2.Collision.Shapes;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>
/// A shape that takes part in physics. A collider on an entity with a <see cref="Rigidbody"/> moves
/// with that body; any other collider is static. A trigger detects overlaps without pushing back.
/// Colliders take part while they are enabled and their entity is active.
/// </summary>
public abstract class Collider : Component
{
    private bool trigger;
    private PhysicMaterial? material;
    [NonCopied] internal BodyLink? link;
    [NonCopied] internal List<RigidBodyShape>? shapes;
    [NonCopied] internal int physicsId;
    [NonCopied] internal bool warnedInvalid;

    private protected Collider()
    {
    }

    /// <summary>A trigger reports enter, stay and exit of other colliders but has no contact response.</summary>
    public bool isTrigger
    {
        get => trigger;
        set => trigger = value;
    }

    /// <summary>The surface; null uses the default (friction 0.6, no bounce).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => material;
        set
        {
            material = value;
            link?.system.OnMaterialChanged(link);
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => link?.rigidbody;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool isInWorld => shapes is { Count: > 0 };

    /// <summary>Creates the physics shapes for the given world scale; false (after a warning) when the collider cannot take part.</summary>
    internal abstract bool BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>True when the shapes depend on the scale and must be rebuilt when it changes.</summary>
    internal virtual bool HasShapeForScale(Vector3 scale) => true;

    protected sealed override void OnEnable() => PhysicsSystem.Of(entity).AddCollider(this);

    protected sealed override void OnDisable() => PhysicsSystem.Of(entity).RemoveCollider(this);

    /// <summary>Rebuilds the shapes after a change of size, centre or mesh, if the collider is in the world.</summary>
    private protected void ShapeChanged()
    {
        warnedInvalid = false;
        if (link is not null)
        {
            link.system.RebuildCollider(this);
        }
    }

    internal void WarnInvalid(string why)
    {
        if (!warnedInvalid)
        {
            warnedInvalid = true;
            Log.Warning($"{GetType().Name} on '{(HasOwner ? name : "?")}' takes no part in physics: {why}");
        }
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
