/*
 * Sets up rigid bodies in a test scene, gives them velocity, forces or settings, runs the host and
 * compares the resulting motion with numbers worked out by hand. The scene, its Host, the Body
 * helper and the collected Warnings come from the PhysicsScene base class. A default frame holds
 * one fixed step of 0.02 s, so ten frames are 0.2 s of motion; the interpolation test halves the
 * frame time to look between steps. World settings such as gravity and automatic simulation are
 * reached through the static PhysicsApi alias.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using PhysicsApi = Korvex.Engine.Physics.Physics;

namespace Korvex.Engine.Tests.Physics;

public sealed class BodyMotionTests : PhysicsScene
{
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // F/m·dt = 10/2·0.02
    [InlineData(ForceMode.Acceleration, 0.2f)]     // a·dt
    [InlineData(ForceMode.Impulse, 5f)]            // I/m
    [InlineData(ForceMode.VelocityChange, 10f)]    // Δv
    public void Each_force_mode_changes_velocity_by_its_rule_at_the_next_step(ForceMode mode, float expected)
    {
        var rb = Body("body", Vector3.Zero);
        // A mass other than 1 separates the modes that divide by it from those that don't: at mass
        // 1, Force and Acceleration would both give 0.2, and Impulse and VelocityChange both 10.
        rb.mass = 2f;
        rb.useGravity = false;
        // Motion on an axis the force does not touch: it must come through the step unchanged, so
        // the force adds to the velocity and does not replace it.
        rb.velocity = new Vector3(0f, 0f, 1f);

        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(0f, rb.velocity.X); // gathered until the step, as game code expects
        Host.RunFrame();

        Assert.Equal(expected, rb.velocity.X, 4);
        Assert.Equal(1f, rb.velocity.Z, 4);
        Host.RunFrame();
        Assert.Equal(expected, rb.velocity.X, 4); // applied once
    }

    [Fact]
    public void Drag_divides_velocity_by_one_plus_drag_dt_each_step()
    {
        var rb = Body("body", Vector3.Zero);
        rb.useGravity = false;
        rb.drag = 2f;
        rb.velocity = new Vector3(10f, 0f, -5f);

        Host.RunFrames(10);

        // Ten steps divide by 1.04 each time: 1.04^10 is about 1.480, leaving 6.756 on x.
        // Exponential damping, 10 · e^-0.4 = 6.703, would fail at this precision.
        var k = MathF.Pow(1f + 2f * 0.02f, 10);
        Assert.Equal(10f / k, rb.velocity.X, 3);
        Assert.Equal(-5f / k, rb.velocity.Z, 3);
    }

    [Fact]
    public void Gravity_pulls_bodies_that_use_it_and_follows_the_world_setting()
    {
        var falling = Body("falling", new Vector3(0f, 10f, 0f));
        var floating = Body("floating", new Vector3(5f, 10f, 0f));
        floating.useGravity = false;

        Host.RunFrames(10);
        Assert.Equal(-9.81f * 0.2f, falling.velocity.Y, 2);
        Assert.Equal(10f, floating.transform.position.Y, 4);

        PhysicsApi.gravity = new Vector3(0f, 9.81f, 0f);
        // Clears the -1.96 gained so far; otherwise the reversed pull would only bring the speed
        // back to about 0.
        falling.velocity = Vector3.Zero;
        Host.RunFrames(10);
        Assert.Equal(9.81f * 0.2f, falling.velocity.Y, 2);
    }

    [Fact]
    public void Without_automatic_simulation_only_Simulate_steps_the_world()
    {
        var rb = Body("body", new Vector3(0f, 10f, 0f));
        PhysicsApi.autoSimulation = false;
        Host.RunFrames(5);
        // Compared without a tolerance, because with no step run the position must not change at
        // all.
        Assert.Equal(10f, rb.transform.position.Y);

        PhysicsApi.Simulate(0.02f);
        Assert.True(rb.transform.position.Y < 10f);
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsApi.Simulate(float.NaN));
    }

    [Fact]
    public void Frozen_axes_keep_a_body_on_its_axis_when_it_is_hit()
    {
        // A sliding block: moves only along x, never turns, not pulled by gravity.
        var slider = Body("slider", new Vector3(0f, 0.5f, 0f));
        slider.useGravity = false;
        slider.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var ball = Body("hitter", new Vector3(-3f, 0.9f, -0.3f), new Vector3(0.5f, 0.5f, 0.5f));
        ball.useGravity = false;
        ball.velocity = new Vector3(8f, 0f, 1f);
        // Pushes along the two frozen axes only, so none of it may show. The ball then strikes 0.4
        // above the slider's centre while drifting along z, which would tip and shift an
        // unconstrained block.
        slider.AddForce(new Vector3(0f, 50f, 50f), ForceMode.Impulse);

        Host.RunFrames(60);

        var p = slider.transform.position;
        Assert.True(p.X > 0.1f, $"the hit should push the slider along x, it is at {p}");
        Assert.Equal(0.5f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.True(Quaternion.Dot(slider.transform.rotation, Quaternion.Identity) > 0.99999f);
        Assert.Equal(0f, slider.velocity.Y);
    }

    [Fact]
    public void Kinematic_body_moves_by_its_velocity_only_and_pushes_dynamic_bodies()
    {
        var pusher = Body("pusher", new Vector3(0f, 0f, 0f), new Vector3(1f, 1f, 1f));
        pusher.isKinematic = true;
        pusher.velocity = new Vector3(5f, 0f, 0f);
        // A kinematic body takes no impulse: its y must still be 0 after the run.
        pusher.AddForce(new Vector3(0f, 1000f, 0f), ForceMode.Impulse);
        var crate = Body("crate", new Vector3(2f, 0f, 0f));
        crate.useGravity = false;

        Host.RunFrames(25); // 0.5 s

        Assert.Equal(2.5f, pusher.transform.position.X, 2);
        Assert.Equal(0f, pusher.transform.position.Y, 3);
        // The pusher ends at 2.5 with its front face at 3.0, so a crate of half-width 0.5 that was
        // merely overlapped, not pushed, would still be near 2.
        Assert.True(crate.transform.position.X > 3f, $"the crate should be pushed ahead, it is at {crate.transform.position}");
    }

    [Fact]
    public void Moving_the_entity_teleports_the_body_and_keeps_its_velocity()
    {
        var rb = Body("body", Vector3.Zero);
        rb.useGravity = false;
        rb.velocity = new Vector3(0f, 0f, 10f);
        Host.RunFrames(5);

        // Written between frames, the new place is taken over by the body before the next step,
        // which then adds 10 · 0.02 = 0.2 on z. The jump itself must not be turned into velocity.
        rb.transform.position = new Vector3(50f, 3f, -20f);
        Host.RunFrame();

        Assert.Equal(new Vector3(50f, 3f, -20f + 0.2f), rb.transform.position, new Tolerance(1e-3f));
        Assert.Equal(10f, rb.velocity.Z, 3);
        Assert.Equal(rb.transform.position, rb.position);

        // The body's own position can be read back at once, with no step in between.
        rb.position = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.position);
    }

    [Fact]
    public void Interpolation_places_the_transform_between_the_last_two_steps_for_drawing()
    {
        Host.FrameTime = 0.01f; // two frames per fixed step
        var smooth = Body("smooth", Vector3.Zero);
        var plain = Body("plain", new Vector3(0f, 0f, 5f));
        var ahead = Body("ahead", new Vector3(0f, 0f, 10f));
        foreach (var rb in new[] { smooth, plain, ahead })
        {
            rb.useGravity = false;
            rb.velocity = new Vector3(10f, 0f, 0f);
        }
        smooth.interpolation = RigidbodyInterpolation.Interpolate;
        ahead.interpolation = RigidbodyInterpolation.Extrapolate;
        Host.RunFrames(4); // two steps, then a frame half-way to the third

        Host.RunFrame();
        Assert.Equal(0.5f, Time.fixedInterpolation, 3);
        // Without interpolation the transform stays at the last step: two steps of 10 · 0.02.
        Assert.Equal(0.4f, plain.transform.position.X, 3);
        Assert.Equal(0.3f, smooth.transform.position.X, 3); // half-way between 0.2 and 0.4
        // Extrapolation runs on from the last step by half a step: 0.4 + 10 · 0.01.
        Assert.Equal(0.5f, ahead.transform.position.X, 3);
        Assert.Equal(0.4f, smooth.position.X, 3); // the body itself is not moved back

        Host.RunFrames(20);
        Assert.Equal(10f, smooth.velocity.X, 3); // drawing poses never count as teleports
        Assert.Equal(plain.position.X, smooth.position.X, 3);
    }

    [Fact]
    public void Bad_numbers_are_refused_without_harming_the_world()
    {
        var rb = Body("body", Vector3.Zero);
        rb.useGravity = false;
        // A bad force is dropped with a warning, while the bad property values below throw.
        // Assert.Throws wants the exact exception type, so the refused mass must give
        // ArgumentOutOfRangeException and not its base class.
        rb.AddForce(new Vector3(float.NaN, 0f, 0f), ForceMode.Impulse);
        Assert.Contains(Warnings, w => w.Contains("not finite"));
        Assert.Throws<ArgumentException>(() => rb.velocity = new Vector3(0f, float.PositiveInfinity, 0f));
        Assert.Throws<ArgumentException>(() => rb.transform.position = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        Assert.Throws<ArgumentException>(() => PhysicsApi.gravity = new Vector3(0f, float.NaN, 0f));

        Host.RunFrames(3);
        // A NaN that got in would spread to position and velocity within these steps, so exact
        // zeros show that none was stored.
        Assert.Equal(Vector3.Zero, rb.transform.position);
        Assert.Equal(Vector3.Zero, rb.velocity);
    }
}
