namespace Korvex.Engine.Rendering;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From inside a sphere of the shape radius, outwards in every direction.</summary>
    Sphere = 0,
    /// <summary>From a disc of the shape radius, along the emitter's forward axis within the cone angle.</summary>
    Cone = 1,
    /// <summary>From anywhere in a box of the shape size, along the emitter's forward axis.</summary>
    Box = 2,
}
