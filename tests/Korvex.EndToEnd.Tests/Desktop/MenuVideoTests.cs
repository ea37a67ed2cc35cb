/*
 * Checks that video really plays behind the menu by comparing pixels, not just by reading
 * messages. A script takes one screenshot during the splash and two of the menu a second apart.
 * Brightness shows that a picture is present, and the difference between the two menu shots shows
 * that it moves.
 */
using Korvex.EndToEnd.Tests.Support;

namespace Korvex.EndToEnd.Tests.Desktop;

public sealed class MenuVideoTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvex-e2e-video-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Mean difference per channel between two screenshots of the same size, 0 to 255.</summary>
    private static double Difference(PngImage a, PngImage b)
    {
        // Alpha is left out. For a single pixel, (10, 20, 30) against (13, 20, 33) sums to 6, and
        // divided by three channels gives 2.
        long sum = 0;
        for (var i = 0; i < a.Rgba.Length; i += 4)
        {
            sum += Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
        }
        return sum / (a.Rgba.Length / 4 * 3.0);
    }

    [SkippableFact]
    public void TheMenusBackgroundVideoMovesBehindTheList()
    {
        Skip.IfNot(DesktopRun.HasDisplay, "needs a display (the test command runs under xvfb-run)");
        var script = Path.Combine(dir, "video.txt");
        // Not the first run, which goes straight into a level: this is about the menu.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "preferences.json"), "{\"FirstTimeCompleted\": 1}");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // The later shots are a second apart, about 60 frames at the fixed frame time, which gives
        // the clip time to change.
        File.WriteAllText(script, $"1.0 screenshot {Shot("splash")}\n5.0 screenshot {Shot("first")}\n6.0 screenshot {Shot("second")}\n6.2 quit\n");
        var (exit, output) = DesktopRun.Run(["--data-dir", Path.Combine(dir, "data"), "--scene", "LucentUI", "--script", script,
            "--width", "960", "--height", "540", "--no-audio", "--frame-time", "0.016667"]);
        Assert.True(exit == 0, output);
        // The log is checked first, so a run without video fails with the program's output instead
        // of a vague brightness figure.
        Assert.DoesNotContain("Video is off", output);
        Assert.Contains("Playing default clip", output);
        var splash = PngImage.Load(Shot("splash"));
        var first = PngImage.Load(Shot("first"));
        var second = PngImage.Load(Shot("second"));
        // The still background is one flat dark colour; a picture has light in it.
        Assert.True(splash.BrightShare(120) > 0.05, "the splash video is not on screen");
        Assert.True(first.BrightShare(90) > 0.05, "the background video is not on screen");
        Assert.True(Difference(first, second) > 2.0, "the background video did not move in a second");
    }
}
