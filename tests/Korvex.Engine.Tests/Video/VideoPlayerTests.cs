/*
 * Checks a video player's playback, looping, errors and restart with a synthetic decoder in place
 * of a real one. The tests read the first byte of the texture as the picture's number, counted
 * from 0, which tells them what is showing. Player sets up a surface with a renderer and a player
 * on it, and Play starts the clip. The tests then run frames until an event or a picture arrives,
 * and check what the player and the video system report.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;
using Korvex.Engine.Tests.Net;
using Korvex.Engine.Video;

namespace Korvex.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With decoding false the video system gets no decoder factory, which is the state of a
    /// machine without the libraries.
    /// </summary>
    private VideoPlayer Player(string path, bool looping, bool decoding = true)
    {
        if (decoding)
        {
            host.Runtime.GetSystem<VideoSystem>().decoderFactory = SyntheticVideo.Factory;
        }
        var e = new Entity("Surface");
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Unlit);
        var p = e.AddComponent<VideoPlayer>();
        p.source = VideoSource.Url;
        p.url = path;
        p.isLooping = looping;
        return p;
    }

    [Fact]
    public void PicturesArriveInOrderOnTheSurfaceAndTheEndFiresOnceAfterTheLastHadItsTime()
    {
        var p = Player("clip.mp4", looping: false);
        var seen = new List<int>();
        var ends = 0;
        p.loopPointReached += _ => ends++;
        p.Play();
        // The condition also does the sampling: whenever it runs, it notes the picture showing if
        // its number differs from the last one noted.
        Assert.True(FrameLoop.RunUntil(host, () =>
        {
            if (p.texture is { } t && (seen.Count == 0 || seen[^1] != t.pixels[0]) && p.frame > 0)
            {
                seen.Add(t.pixels[0]);
            }
            return ends > 0;
        }));
        // Playback keeps real time, so a busy machine may skip a late picture; what shows must still go forward
        // and end on the last one.
        Assert.True(seen.Zip(seen.Skip(1)).All(pair => pair.First < pair.Second), $"pictures out of order: {string.Join(",", seen)}");
        // Numbers start at 0, so the last picture is one less than the count.
        Assert.Equal(SyntheticVideo.Frames - 1, seen[^1]);
        Assert.False(p.isPlaying);
        Assert.Same(p.texture, p.GetComponent<MeshRenderer>()!.material!.GetTexture("MainTex"));
        // Further frames after the end would show a second event or a player still listed as
        // playing.
        host.RunFrames(30);
        Assert.Equal(1, ends);
        Assert.Empty(host.Runtime.GetSystem<VideoSystem>().playingPlayers);
    }

    [Fact]
    public void ALoopingVideoFiresTheEndAtEveryPassAndKeepsPlaying()
    {
        var p = Player("clip.mp4", looping: true);
        var ends = 0;
        p.loopPointReached += _ => ends++;
        p.Play();
        // Three ends need at least three passes, so one lucky restart is not enough.
        Assert.True(FrameLoop.RunUntil(host, () => ends >= 3));
        Assert.True(p.isPlaying);
        p.Stop();
        Assert.False(p.isPlaying);
        // Stopping leaves the last picture on the surface.
        Assert.NotNull(p.texture);
    }

    [Fact]
    public void AFileThatDoesNotDecodeReportsAnErrorAndStops()
    {
        // Looping is on so that the test also shows a failed file is not started over, and that no
        // end is reported for it.
        var p = Player("broken.bad", looping: true);
        string? error = null;
        var ends = 0;
        p.errorReceived += (_, why) => error = why;
        p.loopPointReached += _ => ends++;
        p.Play();
        Assert.True(FrameLoop.RunUntil(host, () => error is not null));
        Assert.Contains("not a video", error);
        Assert.False(p.isPlaying);
        Assert.Equal(0, ends);
        Assert.Null(p.texture);
    }

    [Fact]
    public void WithoutDecodingNothingPlaysNoEventFiresAndTheLogSaysWhyOnce()
    {
        var p = Player("clip.mp4", looping: false, decoding: false);
        host.Runtime.GetSystem<VideoSystem>().unavailableReason = "the FFmpeg 5.1 libraries were not found";
        var events = 0;
        p.loopPointReached += _ => events++;
        p.errorReceived += (_, _) => events++;
        var lines = new List<string>();
        void Capture(LogLevel _, string line) => lines.Add(line);
        // The event is static and outlives the test, so the handler is taken off in a finally
        // block; left on, it would go on collecting lines from later tests.
        Log.messageLogged += Capture;
        try
        {
            p.Play();
            host.RunFrames(60);
            // A second try must not log the reason again: the list below holds a single line.
            p.Play();
        }
        finally
        {
            Log.messageLogged -= Capture;
        }
        Assert.False(p.isPlaying);
        Assert.Null(p.texture);
        Assert.Equal(0, events);
        Assert.Equal(["Video is off: the FFmpeg 5.1 libraries were not found."], lines);
    }

    [Fact]
    public void DisablingThePlayerStopsItAndPlayingAgainStartsFromTheFirstPicture()
    {
        var p = Player("clip.mp4", looping: true);
        p.Play();
        // Going on to picture 3 or later makes a restart visible, since resuming could not show
        // picture 0 next.
        Assert.True(FrameLoop.RunUntil(host, () => p.texture is { } t && t.pixels[0] >= 3));
        p.enabled = false;
        Assert.False(p.isPlaying);
        p.enabled = true;
        p.Play();
        // The frame count has to start over as well: one left from the first run would end this
        // wait at once with an old picture showing.
        Assert.True(FrameLoop.RunUntil(host, () => p.frame > 0));
        Assert.Equal(0, p.texture!.pixels[0]);
    }
}
