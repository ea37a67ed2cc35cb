/*
 * Checks that the play scene's visual effects follow the state of the run: speed streaks, the
 * tracers behind the body, and the colours of burst particles. The streak formula is tested as a
 * plain function, while the other tests load a course, change the player's speed or kill it, let
 * time pass, and then read the particle or trail state. Effects react over frames, so each wait
 * between a step and its check matters.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.PlayFlow;

/// <summary>The play scene's effects follow the run they show, and leave the run itself alone.</summary>
public sealed class PlaySceneLookTests : PlaySceneTest
{
    internal static Korvex.Level Lane(short length, bool jumping = false) => new() { theme = 0, length = length, jumping = jumping, tiles = [] };

    /// <summary>
    /// Strength is 0 up to 550 and gains 1 for each 125 above it, the gap between 550 and 675. So
    /// 800 gives (800 - 550) / 125 = 2, and 5000 would give 35.6 but is held at 3.
    /// </summary>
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
        // Taken before the next speed change, so that the faster rate has something to be compared
        // with.
        var fastRate = streaks.rateOverTime;
        AssertThat("streaks when fast", streaks.particleCount, n => n > 0);
        Step("faster still", () => Player.ChangeSpeed(Speed.VeryFast, false));
        Frames(2);
        // The rate is read here and after the death, not the particle count, because particles
        // already emitted can outlive a change of rate.
        AssertThat("the rate when faster", streaks.rateOverTime, r => r > fastRate);
        Step("die", () => Player.InduceKill());
        Frames(2);
        AssertThat("the rate once the run is over", streaks.rateOverTime, r => r == 0f);
    }

    [Fact]
    public void TracersRunBehindTheBodyThroughAJumpAndWhenTheRunIsFastAndNotOnAnEvenRunAtRegular()
    {
        StartLevel(course: Lane(400, jumping: true));
        var visual = Player.GetComponentInChildren<BodyFeel>()!;
        Seconds(1f);
        AssertThat("tracers at Regular", visual.leftTrail!.positionCount, n => n == 0);
        Step("jump", () => Hold(Engine.Input.Key.Space, 0.2f));
        AssertThat("tracers in the air", visual.leftTrail.positionCount, n => n > 3);
        AssertThat("their halo", visual.leftHalo!.positionCount, n => n == visual.leftTrail.positionCount);
        Until("back on the floor", () => visual.trailStrength == 0f, maxFrames: 120);
        // Zero strength only stops new trail; the points already laid need TrailSeconds to expire,
        // with 0.1 seconds to spare.
        Seconds(BodyFeel.TrailSeconds + 0.1f);
        AssertThat("tracers after the landing", visual.leftTrail.positionCount, n => n == 0);
        Step("speed up", () => Player.ChangeSpeed(Speed.Fast, false));
        Seconds(0.5f);
        AssertThat("tracers when fast", visual.leftTrail.positionCount, n => n > 3);
        // The body runs towards larger Z, so a point behind it has a smaller Z.
        AssertThat("they lie behind the body", visual.rightTrail!.positions[^1].Z, z => z < Player.transform.position.Z - 1f);
        Step("die", () => Player.InduceKill());
        Seconds(0.5f);
        AssertThat("tracers once the run is over", visual.leftTrail.positionCount, n => n == 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void EveryBurstIsDrawnInColoursASparkCanHaveOnEveryTheme(byte theme)
    {
        StartLevel(course: new Korvex.Level { theme = theme, length = 100, jumping = false, tiles = [] });
        // Decides the expected blend mode: additive must be true on a dark sky and false on a
        // light one, for all four bursts.
        var lightSky = SkyAwareParticles.IsLightSky(GlobalManager.FindTheme(theme));
        foreach (var template in new[] { Player.explosionParticles, Player.finishParticles, Player.fallParticles, Player.gemParticles })
        {
            var copy = Entity.Instantiate(template!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            var sparks = copy.GetComponent<Korvex.Engine.Rendering.ParticleSystem>()!;
            // Past full strength a channel wraps round when drawn: a fiery burst came out green on a night sky.
            AssertThat(template!.name + "'s colours", sparks.startColor.keys.Max(k => MathF.Max(k.color.r, MathF.Max(k.color.g, k.color.b))), peak => peak <= 1f);
            AssertThat(template.name + " glows on a dark sky and is painted on a light one", sparks.additive, added => added != lightSky);
        }
    }
}
