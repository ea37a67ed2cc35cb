using System.Numerics;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>One live particle: where it is (in the system's simulation space), how old and how it looks.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;

    /// <summary>Age over lifetime, 0 at birth to 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}
