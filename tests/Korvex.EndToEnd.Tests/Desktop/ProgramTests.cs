using Korvex.EndToEnd.Tests.Support;

namespace Korvex.EndToEnd.Tests.Desktop;

public sealed class ProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvex-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--data-dir", "/proc/korvex-cannot-be-here" }, 3, "cannot use the data folder /proc/korvex-cannot-be-here")]
    public void BadStartsExplainThemselvesAndFail(string[] args, int code, string message)
    {
        var (exit, output) = DesktopRun.Run(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, output);
    }

    [Fact]
    public void AMalformedSettingsFileStopsTheStartNamingTheLine()
    {
        File.WriteAllText(Path.Combine(dir, "korvex.json"), "{\n \"width\": ,\n}");
        var (exit, output) = DesktopRun.Run(["--data-dir", dir]);
        Assert.Equal(2, exit);
        Assert.Contains("korvex.json: line 2", output);
    }

    [Fact]
    public void HelpListsTheOptions()
    {
        var (exit, output) = DesktopRun.Run(["--help"]);
        Assert.Equal(0, exit);
        Assert.Contains("--data-dir DIR", output);
        Assert.Contains("--script FILE", output);
    }

    [SkippableFact]
    public void TheSplashHandsOverToTheMenuOnScreen()
    {
        Skip.IfNot(DesktopRun.HasDisplay, "needs a display (the test command runs under xvfb-run)");
        var script = Path.Combine(dir, "splash.txt");
        var splash = Path.Combine(dir, "splash.png");
        var menu = Path.Combine(dir, "menu.png");
        File.WriteAllText(script, $"0.5 screenshot {splash}\n2.5 screenshot {menu}\n2.7 quit\n");
        var (exit, output) = DesktopRun.Run(["--data-dir", Path.Combine(dir, "data"), "--script", script, "--fps", "--width", "1280", "--height", "720", "--frame-time", "0.016667"]);
        Assert.True(exit == 0, output);
        Assert.Contains("Scene 'Splash' loaded", output);
        Assert.Contains("Scene 'LucentUI' loaded", output);
        var a = PngImage.Load(splash);
        var b = PngImage.Load(menu);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        Assert.InRange(a.BrightShare(200), 0.005, 0.5);
        Assert.InRange(b.BrightShare(200), 0.001, 0.5);
        Assert.True(File.Exists(Path.Combine(dir, "data", "korvex.log")));
    }
}
