namespace Korvex.Engine.Physics;

/// <summary>
/// The surface of a collider. Shared between colliders like an asset: changing it changes every
/// collider that uses it from the next physics step on.
/// </summary>
public sealed class PhysicMaterial
{
    private float frictionValue = 0.6f;
    private float bouncinessValue;

    public PhysicMaterial()
    {
    }

    public PhysicMaterial(string name, float friction = 0.6f, float bounciness = 0f)
    {
        this.name = name;
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public string name { get; set; } = "Physic Material";

    /// <summary>Resistance to sliding; 0 slides freely. At least 0.</summary>
    public float friction
    {
        get => frictionValue;
        set => frictionValue = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be a finite number of at least 0");
    }

    /// <summary>How much of the approach speed comes back after an impact, 0 (none) to 1 (all).</summary>
    public float bounciness
    {
        get => bouncinessValue;
        set => bouncinessValue = float.IsFinite(value) && value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness must be between 0 and 1");
    }

    public override string ToString() => $"{name} (friction {friction}, bounciness {bounciness})";
}
