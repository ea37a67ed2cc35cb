/*
 * Checks steering by keys and by touch: the direction and stopping of the body on a real level,
 * and the pure mapping from a finger's x to a steering value. The last case joins the two,
 * following one finger from press to release through the player's lastTouchPosition and the body's
 * movement.
 */
using System.Numerics;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;

namespace Korvex.Tests.Gameplay.Player;

public sealed class SteeringTests
{
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void RightKeyMovesTowardsPlusXAndMirrorsWithGravityFlipped(bool flipped, float sign)
    {
        using var level = new RealLevel("01-first-steps.level");
        if (flipped)
        {
            Physics.gravity = -Physics.gravity;
            level.Host.RunFrame();
        }
        var x0 = level.Position.X;
        level.Host.KeyDown(Key.RightArrow);
        level.Host.RunSeconds(0.25f);
        // Multiplying by the sign lets one bound serve both directions: a move of -0.6 under
        // flipped gravity becomes 0.6.
        Assert.True((level.Position.X - x0) * sign > 0.5f, $"moved {level.Position.X - x0}");
    }

    [Fact]
    public void ReleasingTheKeyStopsTheDriftWithinHalfAUnit()
    {
        using var level = new RealLevel("01-first-steps.level");
        level.Host.KeyDown(Key.D);
        level.Host.RunSeconds(0.5f);
        level.Host.KeyUp(Key.D);
        level.Host.RunFrame();
        var x = level.Position.X;
        level.Host.RunSeconds(1f);
        // The lower bound of 0 also rules out a swing back past the place of release.
        Assert.InRange(level.Position.X - x, 0f, 0.5f);
        Assert.Equal(0f, level.Body.velocity.X, 2);
    }

    // A 1920-wide screen: its centre is 960 and the dead strip reaches 96 pixels either side.
    [Theory]
    [InlineData(960f, 0f)]
    [InlineData(960f + 96f, 0f)]
    [InlineData(960f - 96f, 0f)]
    [InlineData(960f + 97f, 1057f / 1920f - 0.5f)]
    [InlineData(1920f, 0.5f)]
    [InlineData(0f, -0.5f)]
    [InlineData(1440f, 0.25f)]
    public void TouchSteeringValue(float x, float expected) => Assert.Equal(expected, Korvex.Player.TouchSteering(x, 1920), 4);

    /// <summary>
    /// A lifted finger gives -1, outside the -0.5 to 0.5 that positions on the screen yield, so it
    /// cannot be mistaken for a finger resting at the centre, which gives 0.
    /// </summary>
    [Fact]
    public void NoFingerMeansNoTouchSteering() => Assert.Equal(-1f, Korvex.Player.TouchSteering(null, 1920));

    [Fact]
    public void TouchAtTheRightEdgeSteersRightAndAtTheCentreNotAtAll()
    {
        using var level = new RealLevel("01-first-steps.level", touch: true);
        // 1000 is 40 pixels right of the centre, inside the dead strip.
        level.Host.TouchDown(1, new Vector2(1000f, 500f));
        level.Host.RunSeconds(0.5f);
        Assert.Equal(0f, level.Player.lastTouchPosition);
        Assert.Equal(0f, level.Position.X, 2);
        level.Host.TouchMove(1, new Vector2(1920f, 500f));
        level.Host.RunSeconds(0.2f);
        Assert.Equal(0.5f, level.Player.lastTouchPosition);
        Assert.True(level.Position.X > 1f, $"x {level.Position.X}");
        level.Host.TouchUp(1);
        level.Host.RunFrame();
        Assert.Equal(-1f, level.Player.lastTouchPosition);
    }
}
