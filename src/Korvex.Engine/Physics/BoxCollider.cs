using System.Numerics;
using Jitter2.Collision.Shapes;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>A box with a centre and size in the entity's local space; the entity's scale scales it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center;
    private Vector3 m_size = Vector3.One;

    /// <summary>Centre of the box in local space.</summary>
    public Vector3 center
    {
        get => m_center;
        set
        {
            if (!IsFinite(value))
            {
                throw new ArgumentException($"box centre must be finite, got {value}", nameof(value));
            }
            m_center = value;
            ShapeChanged();
        }
    }

    /// <summary>Edge lengths in local space. Every edge must be longer than 0 for the box to take part.</summary>
    public Vector3 size
    {
        get => m_size;
        set
        {
            if (!IsFinite(value))
            {
                throw new ArgumentException($"box size must be finite, got {value}", nameof(value));
            }
            m_size = value;
            ShapeChanged();
        }
    }

    internal override bool BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = m_size * Vector3.Abs(scale);
        if (!(s.X > 1e-6f && s.Y > 1e-6f && s.Z > 1e-6f))
        {
            WarnInvalid($"its size {m_size} at scale {scale} has an edge of length 0 or less");
            return false;
        }
        var box = new OwnedBoxShape(this, s);
        if (m_center == Vector3.Zero)
        {
            into.Add(box);
        }
        else
        {
            into.Add(new OwnedOffsetShape(this, box, m_center * scale));
        }
        return true;
    }
}
