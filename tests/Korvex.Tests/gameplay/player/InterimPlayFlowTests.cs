/*
 * Checks the play flow that stands in when the scene has no other: it shows a retry hint on death
 * and hides it after the retry, with the music playing again. Once a FakeFlow is attached to the
 * player, the death goes there instead.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.Player;

public sealed class InterimPlayFlowTests : PlaySceneTest
{
    [Theory]
    [InlineData(GeneratorChoice.Chunked)]
    [InlineData(GeneratorChoice.WholeLevel)]
    public void TheLevelsMusicPlaysADeathOffersARetryAndTheRetryStartsTheMusicAgain(GeneratorChoice generator)
    {
        var level = StartLevel("02-moss-garden.level", generator: generator);
        var flow = Assert.IsType<InterimPlayFlow>(Player.gameEventsDesktop);
        var music = AudioManager.Instance!.musicSource!;
        Assert.True(music.isPlaying);
        // The two generators keep the level's soundtrack in different places.
        var soundtrack = generator == GeneratorChoice.Chunked ? Generator.soundtrack : level.LevelGenerator!.audioStyle;
        Assert.Same(SoundtrackLibrary.Get(soundtrack)!.music, music.clip);
        Assert.False(flow.hint!.entity.activeSelf);

        Step("die, zooming out", () => Player.Die(null, zoomOut: true));
        Frames(1);
        Assert.True(flow.hint.entity.activeSelf);
        Assert.Contains("R to retry", flow.hint.text);

        Step("silence the music and retry", () =>
        {
            // Stopped by hand, so music heard after the retry must have been started again.
            music.Stop();
            Tap(Key.R);
        });
        Until("the player is alive again", () => Player.isDead, dead => !dead, maxFrames: 300);
        Until("the music plays again", () => music.isPlaying, playing => playing, maxFrames: 60);
        Assert.False(flow.hint.entity.activeSelf);
    }

    [Fact]
    public void APlayFlowOfTheSceneTakesOverFromTheStandIn()
    {
        StartLevel("01-first-steps.level");
        var flow = FakeFlow.Attach(Player);
        Step("die", () => Player.Die(null, zoomOut: false));
        Frames(1);
        var standIn = Entity.FindObjectOfType<InterimPlayFlow>()!;
        Assert.False(standIn.hint!.entity.activeSelf);
        Assert.Equal(1, flow.failed);
    }
}
