/*
 * Follows the menu's background video from splash to looping playback, with a real server for the
 * video list and downloads and a synthetic decoder for the pictures. Tests prepare the published
 * videos, the cache and the network state first, then call MenuVideoLayer.Build and advance frames
 * until the controller reaches the expected state. Much of that state is static, such as
 * IsFirstTime, the loaded interface mode, the reachability override and GlobalManager's paths, so
 * setup and teardown reset it around each test.
 */
using Brenmoor.LucentUI;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Net;
using Korvex.Engine.Tests.Net;
using Korvex.Engine.Tests.Video;
using Korvex.Engine.Video;
using Korvex.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Tests.Frontend;

/// <summary>The menu's background video against the real server on 127.0.0.1, with synthetic decoding.</summary>
public sealed class BackgroundVideoTests : IAsyncLifetime
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so that runs side by side do not
    /// share or delete each other's data.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "korvex-video-test-" + Guid.NewGuid().ToString("N")[..12]);
    private HeadlessHost host = null!;
    private EmbeddedServer server = null!;

    public async Task InitializeAsync()
    {
        // Seeding is off, so the server offers only the videos a test publishes.
        server = await EmbeddedServer.StartAsync(dataFolder, s => s.SeedOnFirstStart = false);
        host = new HeadlessHost();
        GlobalManager.Initialise(server.BaseUrl, server.BaseUrl, host.StorageFolder);
        BackgroundVideoController.Init();
        LucentUIBase.Init();
        // With this factory the files need no real video data, which is why the tests can write
        // plain text into them.
        host.Runtime.GetSystem<VideoSystem>().decoderFactory = SyntheticVideo.Factory;
        // Fixes the network state so that results do not depend on the machine. Tests of other
        // states override it again before building the layer.
        Network.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// Statics are restored first, because they would carry over into tests that follow. The data
    /// folder is deleted only after the server has stopped using it.
    /// </summary>
    public async Task DisposeAsync()
    {
        Network.reachabilityOverride = null;
        LucentUIBase.Init();
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, Path.GetTempPath());
        host.Dispose();
        await server.DisposeAsync();
        Directory.Delete(dataFolder, recursive: true);
    }

    private ServerContext Context => server.Services.GetRequiredService<ServerContext>();

    /// <summary>
    /// Puts the file in the folder and also adds its name to the store: one gives the download
    /// something to return, the other gives the list its entry. Returns the address under which the
    /// client will know it.
    /// </summary>
    private async Task<string> PublishVideo(string name)
    {
        var folder = Path.Combine(dataFolder, "videos");
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, name), Encoding.UTF8.GetBytes("video " + name));
        await Context.Store.AddVideoAsync(name, Context.Now);
        return VideoUrl(name);
    }

    private string VideoUrl(string name) => $"{Context.PublicAddress}/content/videos/{name}";

    private static string Cache(string url) => BackgroundVideoController.CachePath(url);

    /// <summary>
    /// Fills the cache without a download. The content is just text, but the name comes from the
    /// address, which is how the controller recognises a file.
    /// </summary>
    private static void PutInCache(string url)
    {
        Directory.CreateDirectory(GlobalManager.BackgroundVideoCachePath);
        File.WriteAllText(Cache(url), "cached");
    }

    /// <summary>
    /// Returns false when the time runs out instead of throwing, so callers wrap it in an
    /// assertion.
    /// </summary>
    private bool Wait(Func<bool> condition, double seconds = 20) => FrameLoop.RunUntil(host, condition, seconds);

    /// <summary>
    /// The default clip is told from a cached video by the player's source: VideoClip for the
    /// built-in one, Url for a file from the cache.
    /// </summary>
    private static bool PlaysDefaultClip(BackgroundVideoController c) => c.player!.isPlaying && c.player.source == VideoSource.VideoClip;

    [Fact]
    public async Task FirstStartWithAnEmptyCacheShowsTheSplashThenTheDefaultClipAndCachesOneNewVideoAtATime()
    {
        var intro = await PublishVideo("intro.mp4");
        var lane = await PublishVideo("lane.mp4");
        var c = MenuVideoLayer.Build();
        var shown = 0;
        c.onSplashCompleteDesktop.AddListener(() => shown++);
        c.onSplashCompleteMobile.AddListener(() => Assert.Fail("a desktop fires the desktop event"));

        Assert.True(Wait(() => c.splashPlayer!.isPlaying));
        Assert.True(c.splashQuad!.activeSelf);
        Assert.False(c.quad!.activeSelf);
        // Both videos are waiting, in the order of publishing, before anything has been cached.
        Assert.Equal([intro, lane], c.NewVideos);

        // The splash clip is shorter than the time before the menu appears: its end stops the splash.
        Assert.True(Wait(() => !BackgroundVideoController.IsFirstTime));
        Assert.False(c.splashQuad.activeSelf);
        Assert.True(c.quad.activeSelf);
        Assert.True(PlaysDefaultClip(c));
        Assert.True(c.IsDownloading);

        Assert.True(Wait(() => !c.IsDownloading));
        // Exactly one file, although two were waiting: the second is not fetched until a video
        // ends.
        Assert.Equal([Cache(intro)], Directory.GetFiles(GlobalManager.BackgroundVideoCachePath));
        Assert.Equal([lane], c.NewVideos);

        // The fresh video is a candidate from the next end of video on, and that end caches the next one.
        Assert.True(Wait(() => c.player!.source == VideoSource.Url && c.player.url == Cache(intro)));
        Assert.True(Wait(() => File.Exists(Cache(lane)) && !c.IsDownloading));
        Assert.Empty(c.NewVideos);
        // The splash event has its own timing and may come after the switch to the background
        // video, so it is waited for separately.
        Assert.True(Wait(() => shown == 1, 5));
    }

    [Theory]
    [InlineData(LucentUIBase.UIMode.Mobile, false)]
    [InlineData(LucentUIBase.UIMode.Desktop, true)]
    [InlineData(LucentUIBase.UIMode.Uninitialised, true)]
    public void TheMenusInterfaceModeChoosesWhichSplashEventFires(LucentUIBase.UIMode mode, bool desktopFires)
    {
        // This machine is a desktop: a phone-mode menu on it must still get the phone event.
        LucentUIBase.LoadedUIMode = mode;
        // Skips the splash, so the event fires once the background player runs instead of after a
        // splash delay.
        BackgroundVideoController.IsFirstTime = false;
        var c = MenuVideoLayer.Build();
        var (desktop, mobile) = (0, 0);
        c.onSplashCompleteDesktop.AddListener(() => desktop++);
        c.onSplashCompleteMobile.AddListener(() => mobile++);
        Assert.True(Wait(() => c.player!.isPlaying));
        // Both counters are compared together, so a test fails if the wrong event fires as well as
        // if the right one is missing or repeated.
        Assert.Equal((desktopFires ? 1 : 0, desktopFires ? 0 : 1), (desktop, mobile));
    }

    [Fact]
    public async Task WhenTheServerReplacesItsVideosTheOldCacheIsDeletedAndTheDefaultClipPlaysUntilANewOneIsIn()
    {
        // Neither address is in the server's list, so both cached files count as outdated once the
        // list has arrived.
        PutInCache(VideoUrl("old-one.mp4"));
        PutInCache(VideoUrl("old-two.mp4"));
        var fresh = await PublishVideo("fresh.mp4");
        BackgroundVideoController.IsFirstTime = false;
        var c = MenuVideoLayer.Build();
        var shown = 0;
        c.onSplashCompleteDesktop.AddListener(() => shown++);

        Assert.True(Wait(() => c.player!.isPlaying));
        Assert.True(c.HasRemoteConnection);
        Assert.Equal(1, shown);
        Assert.False(c.splashQuad!.activeSelf);
        Assert.False(File.Exists(Cache(VideoUrl("old-one.mp4"))));
        Assert.False(File.Exists(Cache(VideoUrl("old-two.mp4"))));
        // The cache is empty at this moment and the new video is not in yet, which leaves the
        // built-in clip.
        Assert.True(PlaysDefaultClip(c));
        Assert.True(Wait(() => File.Exists(Cache(fresh)) && !c.IsDownloading));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void OfflineOrOnMobileDataNoRequestIsSentTheCacheIsKeptAndACachedVideoPlays(NetworkReachability reach)
    {
        // Records whatever reaches it. It would answer with a different video, so an unwanted
        // request would show in the list of requests and could also cost the cached file its
        // place.
        using var counting = new LoopbackHttpServer(_ => CannedResponse.Text("http://127.0.0.1/other.mp4"));
        GlobalManager.Initialise(counting.BaseAddress, counting.BaseAddress, host.StorageFolder);
        Network.reachabilityOverride = reach;
        var kept = "http://127.0.0.1/content/videos/kept.mp4";
        PutInCache(kept);
        BackgroundVideoController.IsFirstTime = false;
        var c = MenuVideoLayer.Build();

        Assert.True(Wait(() => c.player!.isPlaying));
        Assert.False(c.HasRemoteConnection);
        Assert.Equal(VideoSource.Url, c.player!.source);
        Assert.Equal(Cache(kept), c.player.url);
        // Gives a late request time to appear before the list is checked for being empty.
        host.RunFrames(30);
        Assert.Empty(counting.Requests);
        Assert.Equal([Cache(kept)], Directory.GetFiles(GlobalManager.BackgroundVideoCachePath));
    }

    [Fact]
    public void ACachedVideoThatDoesNotDecodeLeavesTheCacheAndTheDefaultClipPlays()
    {
        Network.reachabilityOverride = NetworkReachability.NotReachable;
        // The file's text is the same as for other cached videos here; what differs is the address
        // and its .bad extension, which the cache name keeps and the synthetic decoder refuses.
        var broken = "http://127.0.0.1/content/videos/broken.bad";
        PutInCache(broken);
        BackgroundVideoController.IsFirstTime = false;
        var c = MenuVideoLayer.Build();

        // The failure is only found when playback is tried, so the removal and the fall back to
        // the default clip are both waited for.
        Assert.True(Wait(() => !File.Exists(Cache(broken))));
        Assert.True(Wait(() => PlaysDefaultClip(c)));
        Assert.Empty(c.LocalVideos);
    }

    [Fact]
    public void TheSplashLetsTheMenuAppearAfterRunCompleteAndIsStoppedAtForceStop()
    {
        Network.reachabilityOverride = NetworkReachability.NotReachable;
        var c = MenuVideoLayer.Build();
        // Replaces the splash before the first frame with a long one, so that the two time limits
        // decide and not the clip's own end.
        c.splashPlayer!.clip = new VideoClip("long splash", "splash-long.mp4");
        c.runCompleteAfter = 2f;
        c.forceStopSplashAfter = 5f;
        var shown = 0;
        c.onSplashCompleteDesktop.AddListener(() => shown++);
        host.RunFrames(3);
        Assert.True(c.splashPlayer.isPlaying);

        // The steps bracket each limit: about 1.9 and 2.1 seconds around runCompleteAfter at 2,
        // then about 4.9 and 5.1 around forceStopSplashAfter at 5.
        host.RunSeconds(1.9f);
        Assert.Equal(0, shown);
        host.RunSeconds(0.2f);
        Assert.Equal(1, shown);
        host.RunSeconds(2.8f);
        // The menu has been let in, yet the splash is still showing, so the first-time flag must
        // stay set until the splash stops.
        Assert.True(BackgroundVideoController.IsFirstTime);
        Assert.True(c.splashQuad!.activeSelf);
        host.RunSeconds(0.2f);
        Assert.False(BackgroundVideoController.IsFirstTime);
        Assert.False(c.splashPlayer.isPlaying);
        Assert.False(c.splashQuad.activeSelf);
        Assert.True(c.quad!.activeSelf);
        Assert.True(PlaysDefaultClip(c));
        // Stopping the splash must not fire the event a second time.
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// The menu waits for the splash event, so it has to fire even when no video will ever play.
    /// </summary>
    [Fact]
    public void TheVideoIsOffWhenDisabledAndTheMenuStillAppears()
    {
        var c = MenuVideoLayer.Build(enableBackgroundVideo: false);
        var shown = 0;
        c.onSplashCompleteDesktop.AddListener(() => shown++);
        host.RunSeconds(0.2f);
        Assert.Equal(1, shown);
        Assert.False(c.player!.enabled);
        Assert.False(c.splashPlayer!.enabled);
        Assert.False(c.player.isPlaying);
    }

    [Theory]
    [InlineData("https://videos.korvex.example/menu/intro.mp4", ".mp4")]
    [InlineData("http://127.0.0.1:5080/content/videos/lane.v2.webm", ".webm")]
    public void ACachedVideoIsNamedByTheMd5OfItsWholeAddressAndItsExtension(string url, string extension)
    {
        // Hashes the full address, so equal file names on different servers get different cache
        // files. Only the last extension is added: lane.v2.webm gives .webm.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(url))) + extension;
        Assert.Equal(Path.Combine(GlobalManager.BackgroundVideoCachePath, expected), Cache(url));
        Assert.Equal(Cache(url), Cache(url));
        using var md5 = MD5.Create();
        Assert.Matches("^[0-9a-f]{32}$", BackgroundVideoController.GetMd5Hash(md5, url));
    }

    [Theory]
    // A 16:9 video on a 4:3 screen fills the height and is cropped at the sides; on 21:9 it fills the
    // width and is cropped at top and bottom; on 16:9 it fits exactly.
    [InlineData(1600, 1200, 17.7778f, 10f)]
    [InlineData(2520, 1080, 23.3333f, 13.125f)]
    [InlineData(1920, 1080, 17.7778f, 10f)]
    public void TheSurfaceCoversTheScreenKeepingTheVideosAspect(int screenWidth, int screenHeight, float width, float height)
    {
        Network.reachabilityOverride = NetworkReachability.NotReachable;
        var c = MenuVideoLayer.Build();
        // One frame runs at the old size first, so the test covers a change of screen size and not
        // just the first layout.
        host.RunFrame();
        Screen.ReportSize(screenWidth, screenHeight, false);
        host.RunSeconds(0.1f);
        var scale = c.quad!.transform.localScale;
        Assert.Equal(width, scale.X, 3);
        Assert.Equal(height, scale.Y, 3);
        // The view is 10 units high, so its width is 10 times the screen's aspect. At 2520 by 1080
        // that is 23.333, and a 16:9 surface that wide is 13.125 high, which covers the 10 needed.
        Assert.True(scale.X >= 10f * screenWidth / screenHeight - 1e-3f && scale.Y >= 10f - 1e-3f);
        Assert.Equal(new Vector2(width, height), VideoQuadAutoSizer.CoverSize(16f / 9f, (float)screenWidth / screenHeight, 10f, 1f), new Vector2Comparer());
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Allows a small distance because the expected sizes are rounded to four decimals.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal within the tolerance can differ in their bits, so a constant
        /// is used to keep equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
