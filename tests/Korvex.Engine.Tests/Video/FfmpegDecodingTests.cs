/*
 * Plays real files through a video player with FFmpeg doing the decoding: a shipped clip, files
 * that hold no video, and a clip cut in half. Player installs the decoder in the host's video
 * system and skips the test where the libraries are missing. Each test subscribes to the events
 * before calling Play, then runs frames until an expected state or a limit is reached. Files made
 * by the tests go to a temporary folder that Dispose removes.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Raylib.Video;
using Korvex.Engine.Tests.Net;
using Korvex.Engine.Video;

namespace Korvex.Engine.Tests.Video;

/// <summary>The desktop backend's FFmpeg decoding behind a video player, on the clips the game ships.</summary>
public sealed class FfmpegDecodingTests : IDisposable
{
    private static readonly string Clip = Path.Combine(AppContext.BaseDirectory, "video", "splash.mp4");
    private readonly HeadlessHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("korvex-ffmpeg-").FullName;

    /// <summary>
    /// The host goes first, as a player in it may still have a file in the folder open.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, true);
    }

    private VideoPlayer Player(string path)
    {
        // Skipping works by an exception, so a test that calls this needs one of the skippable
        // attributes.
        Skip.IfNot(RaylibVideo.Provide(host.Runtime.GetSystem<VideoSystem>()), "FFmpeg 5.1 is not installed");
        var p = new Entity("Surface").AddComponent<VideoPlayer>();
        p.source = VideoSource.Url;
        p.url = path;
        return p;
    }

    [SkippableFact]
    public void AShippedClipDecodesToMovingPicturesAndEnds()
    {
        var p = Player(Clip);
        var ended = false;
        string? error = null;
        p.loopPointReached += _ => ended = true;
        p.errorReceived += (_, e) => error = e;
        p.Play();
        // The message is read after the wait, so a failed decode shows its reason here.
        Assert.True(FrameLoop.RunUntil(host, () => p.frame >= 2, 10), error);
        Assert.Equal((960, 540), (p.texture!.width, p.texture.height));
        // Later pictures may be written into the same array, so without a copy the comparison
        // below could set it against itself.
        var early = (byte[])p.texture.pixels.Clone();
        Assert.True(FrameLoop.RunUntil(host, () => ended || error is not null, 20));
        Assert.Null(error);
        Assert.NotEqual(early, p.texture.pixels);
        // The title fades in over the splash: its last picture is brighter than its first.
        Assert.True(p.texture.pixels.Average(b => (double)b) > early.Average(b => (double)b));
    }

    [SkippableTheory]
    [InlineData("not-a-video.mp4", false)]
    [InlineData("empty.mp4", true)]
    public void AFileThatIsNoVideoReportsAnError(string name, bool empty)
    {
        var path = Path.Combine(folder, name);
        // One case has no bytes at all, the other a web page saved under a video's name.
        File.WriteAllBytes(path, empty ? [] : System.Text.Encoding.UTF8.GetBytes("<html>404 Not Found</html>"));
        var p = Player(path);
        string? error = null;
        p.errorReceived += (_, e) => error = e;
        p.Play();
        Assert.True(FrameLoop.RunUntil(host, () => error is not null, 10));
        Assert.False(p.isPlaying);
    }

    [SkippableFact]
    public void ACutOffDownloadPlaysWhatItHasAndEndsWithoutAnError()
    {
        var bytes = File.ReadAllBytes(Clip);
        var path = Path.Combine(folder, "cut.mp4");
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        var p = Player(path);
        var ended = false;
        string? error = null;
        p.loopPointReached += _ => ended = true;
        p.errorReceived += (_, e) => error = e;
        p.Play();
        // Waiting for either outcome lets an error fail the test at once instead of using up the
        // limit.
        Assert.True(FrameLoop.RunUntil(host, () => ended || error is not null, 20));
        Assert.Null(error);
        Assert.True(p.frame > 0);
    }
}
