/*
 * Drives the advert manager against a recording layer, so each test decides when a placement
 * becomes ready and then reads back what was asked for. StartManager sets the interval, adds the
 * manager and runs one frame; that start already counts as the first call towards the interval.
 * The tests cover the counting, the wait for a full-screen advert, the banner's wait and
 * cancellation, and the rule of a single manager.
 */
using Korvex.Engine.Core;
using Korvex.Testing;

namespace Korvex.Tests.Frontend.Platform;

/// <summary>The advert interval and the waits for adverts that are not ready yet.</summary>
public sealed class AdvertManagerTests : KorvexTestScene
{
    private readonly RecordingAdvertLayer layer = new();

    /// <summary>
    /// The layer is static and has to be replaced before StartManager creates a manager, or the
    /// start-up calls would go elsewhere.
    /// </summary>
    public AdvertManagerTests()
        : base(quiet: true) => AdvertManager.Layer = layer;

    private AdvertManager StartManager(int gamesPerAdvert)
    {
        RemoteConfigManager.GamesPerAdvert = gamesPerAdvert;
        var manager = new Entity("Adverts").AddComponent<AdvertManager>();
        Frames(1);
        return manager;
    }

    [Theory]
    // Which of the first nine counted calls (the manager's own start being the first) request a full-screen advert.
    [InlineData(3, new[] { 3, 6, 9 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(0, new int[0])]
    public void AFullScreenAdvertIsRequestedAtEveryNthCountedCall(int gamesPerAdvert, int[] advertCalls)
    {
        layer.ready.Add(AdvertSettings.VideoPlacementId);
        var manager = StartManager(gamesPerAdvert);
        var seen = new List<int>();
        var shown = 0;
        for (var call = 1; call <= 9; call++)
        {
            // Call 1 was made by the manager's own start inside StartManager, so only calls 2 to 9
            // are made here.
            if (call > 1)
            {
                manager.CheckCounterAndShowAd();
                Frames(1);
            }
            if (layer.VideosShown > shown)
            {
                seen.Add(call);
            }
            shown = layer.VideosShown;
        }
        Assert.Equal(advertCalls, seen);
        // An interval of 0 turns adverts off but not the counting, and with no advert to reset it
        // the counter reaches 9.
        if (gamesPerAdvert == 0)
        {
            AssertThat("the counter with no interval", manager.DeathCounter, c => c == 9);
        }
        Assert.Equal(["init korvex", "position Center", "load banner", "load video", "hide banner"], layer.calls.Take(5));
    }

    [Fact]
    public void AnIntervalLoweredBelowTheCountShowsTheNextAdvertAtTheNextCall()
    {
        layer.ready.Add(AdvertSettings.VideoPlacementId);
        var manager = StartManager(5);
        manager.CheckCounterAndShowAd();
        manager.CheckCounterAndShowAd();
        // The start and two checks have brought the count to 3, already past the new interval of
        // 2. The next call makes it 4, so a test for equality would miss it; the count has to be
        // compared as reached or passed.
        RemoteConfigManager.GamesPerAdvert = 2;
        manager.CheckCounterAndShowAd();
        Frames(1);
        AssertThat("adverts", layer.VideosShown, n => n == 1);
        AssertThat("the counter after it", manager.DeathCounter, c => c == 0);
    }

    [Fact]
    public void AnAdvertThatIsNotReadyIsWaitedForAndShownOnceWhenItIs()
    {
        var manager = StartManager(1);
        // With an interval of 1 the start has already asked for an advert that is not ready. This
        // second request must join that wait, which is why one waiting line and one shown advert
        // are expected.
        manager.CheckCounterAndShowAd();
        Seconds(2f);
        AssertThat("adverts shown before it was ready", layer.VideosShown, n => n == 0);
        AssertThat("waiting lines", Lines.Count(l => l == "Waiting for advert to become available..."), n => n == 1);
        layer.ready.Add(AdvertSettings.VideoPlacementId);
        Seconds(0.5f);
        AssertThat("adverts shown once ready", layer.VideosShown, n => n == 1);
        AssertThat("showing lines", Lines.Count(l => l == "Showing advert!"), n => n == 1);
    }

    [Fact]
    public void TheBannerWaitsInRealTimeAndAHideBeforeItIsReadyKeepsItHidden()
    {
        var manager = StartManager(0);
        // Scaled time stands still from here, so a wait measured in game time would never end and
        // the banner would not appear.
        Time.timeScale = 0f;
        manager.ShowBannerAd();
        layer.ready.Add(AdvertSettings.BannerPlacementId);
        Seconds(0.5f);
        AssertThat("banners shown while paused", layer.calls.Count(c => c == "banner banner"), n => n == 1);
        Time.timeScale = 1f;

        layer.ready.Clear();
        manager.HideBannerAd();
        manager.ShowBannerAd();
        Frames(2);
        // The hide comes while the second banner is still being waited for. It must cancel that
        // wait, so the count below stays at the 1 from the paused part.
        manager.HideBannerAd();
        layer.ready.Add(AdvertSettings.BannerPlacementId);
        Seconds(1f);
        AssertThat("banners shown after the hide", layer.calls.Count(c => c == "banner banner"), n => n == 1);
    }

    [Fact]
    public void ASecondManagerRemovesItself()
    {
        var first = StartManager(3);
        var second = new Entity("Adverts again").AddComponent<AdvertManager>();
        Frames(1);
        Assert.Same(first, AdvertManager.Instance);
        Assert.False(second.entity.IsAlive);
    }
}
