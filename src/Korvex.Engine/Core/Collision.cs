using System.Numerics;

namespace Korvex.Engine.Core;

/// <summary>One contact point between two bodies.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);

/// <summary>What a collision callback receives: the other entity and the contact.</summary>
public sealed class Collision
{
    public Collision(Entity other, Component? otherCollider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        entity = other;
        collider = otherCollider;
        this.relativeVelocity = relativeVelocity;
        this.contacts = contacts;
    }

    /// <summary>The other entity.</summary>
    public Entity entity { get; }

    /// <summary>The other entity's collider component.</summary>
    public Component? collider { get; }

    public Transform transform => entity.transform;

    public string tag => entity.tag;

    public Vector3 relativeVelocity { get; }

    public IReadOnlyList<ContactPoint> contacts { get; }

    public int contactCount => contacts.Count;

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>What a trigger callback receives: the other entity and its collider.</summary>
public sealed class TriggerContact
{
    public TriggerContact(Entity other, Component? otherCollider)
    {
        entity = other;
        collider = otherCollider;
    }

    public Entity entity { get; }

    public Component? collider { get; }

    public Transform transform => entity.transform;

    public string tag => entity.tag;

    public bool CompareTag(string t) => entity.tag == t;
}
