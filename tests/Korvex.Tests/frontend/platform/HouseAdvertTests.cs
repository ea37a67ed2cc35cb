/*
 * Plays a short level with spikes across the lane, so that an early death makes an advert due, and
 * checks what the player then sees. The phone test closes the card, retries and follows the banner
 * through pause and resume. The desktop test expects no card, and follows the presence from the
 * start of play until quitting.
 */
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Tests.Frontend.Platform;

/// <summary>The house adverts and the presence of a play, as a player meets them in the play scene.</summary>
public sealed class HouseAdvertTests : PlaySceneTest
{
    /// <summary>
    /// Range takes a start and a count, so this lays five spikes at x = -2 to 2, side by side.
    /// </summary>
    private static Korvex.Level SpikedLane() =>
        new() { theme = 0, length = 100, jumping = false, tiles = [.. Enumerable.Range(-2, 5).Select(x => PlayScene.Tile(BlockIds.Spikes, x, 0, 5))] };

    private GameEvents Flow => Assert.IsType<GameEvents>(Korvex.Player.Live(Player.gameEventsDesktop, Player.gameEventsMobile));

    [Fact]
    public void InThePhoneInterfaceADueAdvertPromotesALevelAndClosesAtOnceAndPauseShowsTheBanner()
    {
        // Set before the level starts, so the play scene comes up with the phone interface.
        Application.platform = RuntimePlatform.Android;
        StartLevel(course: SpikedLane());
        // The manager's own start is the first counted call and the death the second, so an
        // interval of 2 makes the advert due at this death.
        RemoteConfigManager.GamesPerAdvert = 2;
        Until("the death on the spikes", () => Player.isDead);
        var advert = Until("the advert card", () => HouseAdvert.Instance, a => a is { CardShown: true }, maxFrames: 300)!;
        // No server answers here, so the first shipped level stands in.
        var name = advert.GetComponentsInChildren<Text>().First(t => t.entity.name == "LevelName").text;
        AssertThat("the featured level", name, n => n == SampleLevels.Load()[0].name);
        Step("close it", () => advert.GetComponentsInChildren<TextButton>().Single(b => b.entity.name == "CloseButton").onClick.Invoke());
        AssertThat("the card after Close", advert.CardShown, s => !s);

        Step("retry", () => Flow.Retry(false));
        Step("pause", () => Flow.Pause());
        Frames(2);
        AssertThat("the banner while paused", advert.BannerShown, s => s);
        Step("resume", () => Flow.Unpause());
        AssertThat("the banner after resuming", advert.BannerShown, s => !s);
    }

    [Fact]
    public void TheDesktopInterfaceShowsNoAdvertsAndThePresenceFollowsThePlayUntilQuit()
    {
        StartLevel(course: SpikedLane());
        RemoteConfigManager.GamesPerAdvert = 1;
        AssertThat("the presence", DiscordController.Instance?.Activity, a => a == ("Playing a level", Generator.CurrentLevelName));
        Until("the death on the spikes", () => Player.isDead);
        Seconds(1f);
        // The comparison with true also passes when there is no HouseAdvert instance at all, where
        // CardShown yields null.
        AssertThat("the advert card", HouseAdvert.Instance?.CardShown, s => s != true);
        // The waiting line shows that an advert did come due, so the missing card is not merely a
        // count that was never reached.
        AssertThat("adverts waited for", Lines.Count(l => l == "Waiting for advert to become available..."), n => n == 1);
        Step("quit", () => Application.Quit());
        AssertThat("the presence after quitting", DiscordController.Instance?.Activity, a => a is null);
    }
}
