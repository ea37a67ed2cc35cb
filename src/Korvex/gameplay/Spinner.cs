using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Turns its entity about the vertical axis and lets it bob, so collectables catch the eye.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;
    public float bobHeight = 0.12f;
    public float bobSpeed = 2f;

    [NonCopied] private Vector3 origin;
    [NonCopied] private float phase;

    protected override void Start()
    {
        origin = transform.localPosition;
        // Gems placed together should not bob in step.
        phase = (origin.X * 0.7f) + (origin.Z * 0.31f);
    }

    protected override void Update()
    {
        transform.localRotation = Transform.FromEuler(new Vector3(0f, Time.time * degreesPerSecond + phase * 57.3f, 0f));
        transform.localPosition = origin + new Vector3(0f, MathF.Sin(Time.time * bobSpeed + phase) * bobHeight, 0f);
    }
}
