namespace Korvex.Engine.Physics;

/// <summary>How a body's transform is placed for drawing between two fixed steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the pose of the last fixed step.</summary>
    None,

    /// <summary>Blends between the last two fixed-step poses; smooth, one step behind.</summary>
    Interpolate,

    /// <summary>Projects the last pose forward along the body's velocity; current, but overshoots on impacts.</summary>
    Extrapolate,
}
