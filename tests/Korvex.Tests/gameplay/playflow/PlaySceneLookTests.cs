using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.PlayFlow;

/// <summary>The play scene's effects follow the run they show, and leave the run itself alone.</summary>
public sealed class PlaySceneLookTests : PlaySceneTest
{
    internal static Korvex.Level Lane(short length, bool jumping = false) => new() { theme = 0, length = length, jumping = jumping, tiles = [] };

    [Theory]
    [InlineData(550f, 0f)]
    [InlineData(400f, 0f)]
    [InlineData(675f, 1f)]
    [InlineData(800f, 2f)]
    [InlineData(5000f, 3f)]
    public void SpeedLinesStartAboveRegularAndGrowWithEachFasterStep(float velocity, float strength)
        => Assert.Equal(strength, GameSettingsUpdater.SpeedLineStrength(velocity, 550f, 675f), 3);

    [Fact]
    public void InThePlaySceneTheStreaksAppearOnlyOnceTheRunIsFasterThanRegularAndStopWithTheRun()
    {
        StartLevel(course: Lane(400));
        var streaks = Entity.FindObjectOfType<GameSettingsUpdater>()!.warpSpeedParticles!;
        Seconds(1.5f);
        AssertThat("streaks at Regular", streaks.particleCount, n => n == 0);
        Step("speed up", () => Player.ChangeSpeed(Speed.Fast, false));
        Seconds(1f);
        var fastRate = streaks.rateOverTime;
        AssertThat("streaks when fast", streaks.particleCount, n => n > 0);
        Step("faster still", () => Player.ChangeSpeed(Speed.VeryFast, false));
        Frames(2);
        AssertThat("the rate when faster", streaks.rateOverTime, r => r > fastRate);
        Step("die", () => Player.InduceKill());
        Frames(2);
        AssertThat("the rate once the run is over", streaks.rateOverTime, r => r == 0f);
    }

    [Fact]
    public void TracersRunBehindTheBodyOnlyWhenTheRunIsFast()
    {
        StartLevel(course: Lane(400));
        var visual = Player.GetComponentInChildren<BodyFeel>()!;
        Seconds(1f);
        AssertThat("tracers at Regular", visual.leftTrail!.positionCount, n => n == 0);
        Step("speed up", () => Player.ChangeSpeed(Speed.Fast, false));
        Seconds(0.5f);
        AssertThat("tracers when fast", visual.leftTrail.positionCount, n => n > 3);
        AssertThat("they lie behind the body", visual.rightTrail!.positions[^1].Z, z => z < Player.transform.position.Z - 1f);
        Step("die", () => Player.InduceKill());
        Seconds(0.5f);
        AssertThat("tracers once the run is over", visual.leftTrail.positionCount, n => n == 0);
    }
}
