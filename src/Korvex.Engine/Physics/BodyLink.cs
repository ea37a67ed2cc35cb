using System.Numerics;
using Korvex.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvex.Engine.Physics;

/// <summary>The one physics body of an entity: its rigid body component (if any) and its live colliders.</summary>
internal sealed class BodyLink(PhysicsSystem system, Entity entity, int id)
{
    public readonly PhysicsSystem system = system;
    public readonly Entity entity = entity;
    public readonly int id = id;
    public readonly List<Collider> colliders = [];
    public Rigidbody? rigidbody;
    public JBody? body;

    /// <summary>The transform version after the system last wrote the pose; any other version means the game moved it.</summary>
    public int writtenVersion = int.MinValue;

    /// <summary>World scale the shapes were built for.</summary>
    public Vector3 scale = Vector3.One;

    /// <summary>Velocity going into the last step, so contacts report the speed of the impact rather than the rest after it.</summary>
    public Vector3 velocityBeforeStep;

    public Vector3 previousPosition;
    public Vector3 currentPosition;
    public Quaternion previousRotation = Quaternion.Identity;
    public Quaternion currentRotation = Quaternion.Identity;

    public bool isMoving => rigidbody is not null;

    public bool isDynamic => rigidbody is { isKinematic: false };

    public override string ToString() => $"body of '{entity.name}'";
}
