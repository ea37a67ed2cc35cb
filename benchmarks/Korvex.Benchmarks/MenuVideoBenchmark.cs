/*
 * Runs the menu scene twice in a headless host, first without and then with a video decoder, and
 * prints the spread of frame times for each. Measure sets up the host and global state, paces the
 * frames in real time and returns one time per counted frame along with the number of pictures
 * that reached the texture; Print turns the times into a table row. Both runs share one storage
 * folder, which Run deletes at the end, and Run also clears the network override that Measure
 * sets.
 */
using System.Diagnostics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Net;
using Korvex.Engine.Raylib.Video;
using Korvex.Engine.Video;

namespace Korvex.Benchmarks;

/// <summary>
/// Frame time of the menu scene at 60 frames a second with its background video decoded by FFmpeg,
/// against the same menu with no video decoding (the still background). Decoding runs on its own
/// thread; what the frame loop pays is taking each new picture into the surface's texture.
/// </summary>
public sealed class MenuVideoBenchmark : IBenchmark
{
    private const int WarmUpFrames = 120;
    private const int Frames = 600;
    private const double FrameSeconds = 1.0 / 60.0;

    public string Name => "menuvideo";

    public string Description => "menu frame time with and without the background video (FFmpeg decoding, 60 fps pacing)";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        var storage = Path.Combine(Path.GetTempPath(), "korvex-bench-video-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var without = Measure(storage, video: false, out _);
            var with = Measure(storage, video: true, out var pictures);
            output.WriteLine($"{"",-14} {"mean",8} {"p50",8} {"p95",8} {"p99",8} {"max",8}   (ms per frame, {Frames} frames)");
            Print(output, "still", without);
            Print(output, "video", with);
            // 600 frames at 60 a second make 10 s, so a clip that keeps up at 24 a second shows
            // about 240 pictures.
            output.WriteLine($"pictures shown: {pictures} in {Frames * FrameSeconds:F0} s ({pictures / (Frames * FrameSeconds):F1} a second; the clip has 24)");
        }
        finally
        {
            Network.reachabilityOverride = null;
            // A failure may come before the folder exists, and Directory.Delete throws on a
            // missing folder.
            if (Directory.Exists(storage))
            {
                Directory.Delete(storage, recursive: true);
            }
        }
    }

    private static double[] Measure(string storage, bool video, out long pictures)
    {
        using var host = new HeadlessHost(storage, frameTime: (float)FrameSeconds);
        GameStartup.Configure(new GameOptions { StorageFolder = storage, ServerBaseAddress = "http://127.0.0.1:1" });
        BackgroundVideoController.IsFirstTime = false;
        // A static setting that outlives the host, which is why Run resets it in its finally
        // block.
        Network.reachabilityOverride = NetworkReachability.NotReachable;
        var system = host.Runtime.GetSystem<VideoSystem>();
        // Comes before the scene is loaded. In the still run Provide is not called at all, so that
        // run works without FFmpeg.
        if (video && !RaylibVideo.Provide(system))
        {
            throw new InvalidOperationException("FFmpeg 5.1 is not installed (scripts/setup.sh installs it)");
        }
        host.LoadScene(LucentUIScene.Name);
        var times = new double[Frames];
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed.TotalSeconds;
        var player = Entity.FindObjectOfType<BackgroundVideoController>()!.player!;
        var firstPicture = 0;
        // The 120 negative indexes are warm-up frames: they are run and paced like the rest, but
        // not recorded.
        for (var i = -WarmUpFrames; i < Frames; i++)
        {
            if (i == 0)
            {
                // Taken as counting starts, so pictures received during warm-up are subtracted; a
                // texture that does not exist yet counts as 0.
                firstPicture = player.texture?.version ?? 0;
            }
            var start = clock.Elapsed.TotalSeconds;
            host.RunFrame();
            var spent = clock.Elapsed.TotalSeconds - start;
            if (i >= 0)
            {
                times[i] = spent * 1000.0;
            }
            // The deadline moves by a fixed step and not from the current time, so sleep errors do
            // not add up. After a 40 ms frame the loop is about 23 ms behind and skips sleeping
            // until it catches up. The sleep is outside the measured time.
            next += FrameSeconds;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        // The texture outlives each restart of the clip; its version counts the pictures it received.
        pictures = (player.texture?.version ?? 0) - firstPicture;
        return times;
    }

    private static void Print(TextWriter output, string label, double[] times)
    {
        var sorted = times.Order().ToArray();
        // Takes the value at q times the length, rounded down: indexes 300, 570 and 594 for 600
        // frames. Min keeps a q of 1 on the last element.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        output.WriteLine($"{label,-14} {times.Average(),8:F3} {P(0.5),8:F3} {P(0.95),8:F3} {P(0.99),8:F3} {sorted[^1],8:F3}");
    }
}
