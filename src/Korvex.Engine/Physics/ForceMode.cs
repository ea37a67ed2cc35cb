namespace Korvex.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> turns its argument into a change of velocity.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over one fixed step: Δv = F / m · dt.</summary>
    Force,

    /// <summary>A continuous acceleration over one fixed step, ignoring mass: Δv = a · dt.</summary>
    Acceleration,

    /// <summary>An instant impulse: Δv = I / m.</summary>
    Impulse,

    /// <summary>An instant change of velocity, ignoring mass: Δv = v.</summary>
    VelocityChange,
}
