/*
 * Steers by turning the whole entity towards the target and pushing along its new forward axis, so
 * existing momentum bends the path instead of snapping it round.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Physics;

namespace Korvex;

/// <summary>A homing rocket: every physics step it turns to face its target and thrusts forward.</summary>
public sealed class Rocket : Component
{
    public Entity? target;
    public float moveSpeed;
    public ForceMode moveForceMode = ForceMode.Force;

    [NonCopied] private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }
        var toTarget = target.transform.position - transform.position;
        // Closer than 0.0001 units the offset gives no dependable direction, so this step skips
        // both turn and thrust.
        if (toTarget.LengthSquared() < 1e-8f)
        {
            return;
        }
        var facing = Transform.LookRotation(toTarget, System.Numerics.Vector3.UnitY);
        transform.rotation = facing;
        body?.AddForce(transform.forward * moveSpeed * Time.deltaTime, moveForceMode);
    }
}
