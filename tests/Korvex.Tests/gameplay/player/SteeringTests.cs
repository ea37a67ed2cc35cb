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
        Assert.True((level.Position.X - x0) * sign > 0.5f, $"moved {level.Position.X - x0}");
    }
}
