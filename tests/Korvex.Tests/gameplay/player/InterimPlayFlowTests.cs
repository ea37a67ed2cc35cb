using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Tests.Gameplay.Player;

public sealed class InterimPlayFlowTests
{
    [Fact]
    public void TheLevelsMusicPlaysADeathOffersARetryAndTheRetryStartsTheMusicAgain()
    {
        using var run = new RealLevel("02-moss-garden.level");
        var flow = Assert.IsType<InterimPlayFlow>(run.Player.gameEventsDesktop);
        var music = AudioManager.Instance!.musicSource!;
        Assert.True(music.isPlaying);
        Assert.Same(SoundtrackLibrary.Get(run.Generator.soundtrack)!.music, music.clip);
        Assert.False(flow.hint!.entity.activeSelf);

        run.Player.Die(null, zoomOut: true);
        run.Host.RunFrames(2);
        Assert.True(flow.hint.entity.activeSelf);
        Assert.Contains("R to retry", flow.hint.text);

        music.Stop();
        run.Host.TapKey(Key.R);
        Assert.True(run.Host.RunUntil(() => !run.Player.isDead, 300));
        Assert.True(run.Host.RunUntil(() => music.isPlaying, 60));
        Assert.False(flow.hint.entity.activeSelf);
    }

    [Fact]
    public void APlayFlowOfTheSceneTakesOverFromTheStandIn()
    {
        using var run = new RealLevel("01-first-steps.level");
        var flow = FakeFlow.Attach(run.Player);
        run.Player.Die(null, zoomOut: false);
        run.Host.RunFrames(2);
        var standIn = Entity.FindObjectOfType<InterimPlayFlow>()!;
        Assert.False(standIn.hint!.entity.activeSelf);
        Assert.Equal(1, flow.failed);
    }
}
