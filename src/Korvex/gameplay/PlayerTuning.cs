using System.Numerics;
using Korvex.Engine.Physics;

namespace Korvex;

/// <summary>
/// The player's body and handling as the play scene sets them; chosen by the headless sweep described in
/// docs/decisions/player.md (a jump clears one block at every speed but never two, steering stays
/// controllable at the top speed, a slope gives a visible hop).
/// </summary>
public static class PlayerTuning
{
    public const float Mass = 1f;
    public const float BodyDrag = 3f;
    public static readonly Vector3 BodySize = new(0.8f);

    public const float SidewaysForce = 80f;
    public const ForceMode SidewaysForceMode = ForceMode.Force;
    public const float DragForce = 2f;
    public const float PseudoVerticalDrag = 14f;
    public const float FallMultiplier = 2.8f;
    public const float JumpForce = 640f;
    public const ForceMode JumpForceMode = ForceMode.VelocityChange;
    public const float SlopeForce = 650f;
    public static readonly Vector3 SlopeForceDirection = Vector3.UnitY;
    public const ForceMode SlopeForceMode = ForceMode.VelocityChange;
    public const float GravitySwitchCooldown = 0.5f;
    public const float ParticlesLifetime = 2f;

    /// <summary>Puts the tuning values on a player.</summary>
    public static void Apply(Player p)
    {
        p.sidewaysForce = SidewaysForce;
        p.sidewaysForceMode = SidewaysForceMode;
        p.dragForce = DragForce;
        p.pseudoVerticalDrag = PseudoVerticalDrag;
        p.fallMultiplier = FallMultiplier;
        p.jumpForce = JumpForce;
        p.jumpForceMode = JumpForceMode;
        p.slopeForce = SlopeForce;
        p.slopeForceDirection = SlopeForceDirection;
        p.slopeForceMode = SlopeForceMode;
        p.gravitySwitchCooldown = GravitySwitchCooldown;
        p.particlesLifetime = ParticlesLifetime;
    }

    /// <summary>Gives a player's body its mass, drag, locks and surface.</summary>
    public static void ApplyBody(Rigidbody body)
    {
        body.mass = Mass;
        body.drag = BodyDrag;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        // Contacts take the rougher of the two surfaces, so a body of the default material (0.6) made every
        // frictionless block as rough as the floor: pressed against a wall, it was braked to a stop.
        foreach (var collider in body.entity.GetComponents<Collider>())
        {
            collider.sharedMaterial ??= new PhysicMaterial("Player Surface", friction: 0f, bounciness: 0f);
        }
    }
}
