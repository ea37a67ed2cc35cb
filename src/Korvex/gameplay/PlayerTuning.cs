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
    /// <summary>
    /// Forward-speed table entries (speed ÷ physics step), VerySlow to Extreme: 12, 16, 20, 25, 31 and 38
    /// units per second at the 0.02 s step.
    /// </summary>
    public static readonly float[] DefaultVelocities = [600f, 800f, 1000f, 1250f, 1550f, 1900f];

    public const float Mass = 1f;
    public const float BodyDrag = 3f;
    public static readonly Vector3 BodySize = new(0.8f);

    public const float SidewaysForce = 80f;
    public const ForceMode SidewaysForceMode = ForceMode.Force;
    public const float DragForce = 2f;
    public const float PseudoVerticalDrag = 14f;
    public const float FallMultiplier = 2.2f;
    public const float JumpForce = 600f;
    public const ForceMode JumpForceMode = ForceMode.VelocityChange;
    public const float SlopeForce = 350f;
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

    /// <summary>Gives a player's body its mass, drag and locks.</summary>
    public static void ApplyBody(Rigidbody body)
    {
        body.mass = Mass;
        body.drag = BodyDrag;
        body.constraints = RigidbodyConstraints.FreezeRotation;
    }
}
