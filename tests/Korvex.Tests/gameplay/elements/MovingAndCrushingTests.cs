using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Tests.Gameplay.Elements;

public sealed class MovingAndCrushingTests : ElementCourse
{
    [Theory]
    [InlineData(75f, true)]      // 25 units before the block: wakes
    [InlineData(74.6f, true)]    // 25.4 rounds to 25
    [InlineData(74.4f, false)]   // 25.6 rounds to 26
    [InlineData(100f, true)]
    [InlineData(105f, true)]     // 5 past it: still awake
    [InlineData(105.4f, true)]
    [InlineData(105.6f, false)]  // more than 5 past: asleep again
    [InlineData(20f, false)]
    public void TheDistanceRuleIsRoundedAndLooksFurtherAheadThanBehind(float playerZ, bool active)
        => Assert.Equal(active, ApproachFade.IsActive(playerZ, 100f, 25f, 5f));

    [Fact]
    public void ASliderPlacedAtX12TurnsBeforeItsFirstMoveAndSweepsBetweenTheEdges()
    {
        Floor();
        var slider = Slider(new Vector3(12f, 0f, 10f), Marker(0f));
        var xs = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            Host.RunFrame();
            xs.Add(slider.transform.position.X);
        }
        // It never heads further out than the one step it takes before its first per-frame check.
        Assert.True(xs.Max() <= 12f + 15f * 0.02f + 1e-3f, $"went out to {xs.Max()}");
        Assert.True(xs[5] < xs[0], "it did not head towards -x");
        var turn = xs.FindIndex(x => x <= -10f);
        Assert.True(turn > 0, "it never reached x = -10");
        Assert.True(xs.Skip(turn + 5).Take(20).Max() > xs[turn], "it did not turn back at x = -10");
        Assert.InRange(xs.Min(), -10.4f, -10f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABlockFarAheadIsHiddenAndStillThenFadesInOver20StepsAndHidesOncePassed(bool crusher)
    {
        Floor();
        var player = Marker(60f);
        Component block = crusher ? Crusher(new Vector3(0f, 0f, 100f), player) : Slider(new Vector3(0f, 0f, 100f), player);
        var start = block.transform.position;

        Host.RunFrames(10);
        Assert.False(Shown(block));
        Assert.Equal(start, block.transform.position);
        Assert.Equal(1f, Opacity(block));

        player.transform.position = new Vector3(0f, 0f, 75f);
        // A crusher decides in its per-frame update, which runs after that frame's physics step.
        Host.RunFrames(crusher ? 2 : 1);
        Assert.True(Shown(block));
        Assert.Equal(0.05f, Opacity(block), 4);
        var opacities = new List<float>();
        for (var i = 0; i < 25; i++)
        {
            Host.RunFrame();
            opacities.Add(Opacity(block));
        }
        // Fully opaque after the 20th step, and exactly 1 so that it is drawn as a solid block again.
        Assert.Equal(1f, opacities[18]);
        Assert.True(opacities[17] < 1f);
        Assert.All(opacities.Skip(18), o => Assert.Equal(1f, o));
        Assert.NotEqual(start, block.transform.position);

        player.transform.position = new Vector3(0f, 0f, block.transform.position.Z + 5f);
        Host.RunFrames(2);
        Assert.True(Shown(block));
        player.transform.position = new Vector3(0f, 0f, block.transform.position.Z + 6f);
        Host.RunFrames(2);
        Assert.False(Shown(block));
    }

    [Fact]
    public void ACrusherInALevelWhoseTallestBlockIsAtY3TurnsDownAtY4AndRisesAgainFromTheFloor()
    {
        Generator.HighestPoint = 3;
        Floor();
        var crusher = Crusher(new Vector3(0f, 0f, 10f), Marker(0f));
        var ys = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            Host.RunFrame();
            ys.Add(crusher.transform.position.Y);
        }
        Assert.Equal(4f, crusher.yValue);
        var top = ys.Max();
        Assert.InRange(top, 4f, 4f + 15f * 0.02f + 1e-3f);
        var peak = ys.IndexOf(top);
        var bottom = ys.Skip(peak).Min();
        // It lands on the floor (top at y = -0.5), give or take the depth one 15 units/s step sinks into it.
        Assert.InRange(bottom, -0.35f, 0.05f);
        var landed = ys.FindIndex(peak, y => y == bottom);
        Assert.True(ys.Skip(landed + 3).Take(10).Min() > bottom + 0.2f, "it did not rise again after hitting the floor");
        // A second rise turns at the same height.
        Assert.InRange(ys.Skip(landed).Max(), 4f, 4f + 15f * 0.02f + 1e-3f);
    }
}
