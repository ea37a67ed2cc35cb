/*
 * Starts the built desktop program with various arguments and judges it by its exit code, its
 * combined output and the files it leaves. xunit creates an instance per test case, so each case
 * has its own temporary folder, which Dispose deletes. Refused starts are tested without needing a
 * display, while tests that open a window are skipped when there is none. Windowed runs end by a
 * quit in their script or by a frame count; otherwise the timeout in DesktopRun kills them.
 */
using Korvex.EndToEnd.Tests.Support;

namespace Korvex.EndToEnd.Tests.Desktop;

public sealed class ProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvex-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The exit codes differ on purpose: 2 for an option that is not known, 3 for a data folder
    /// that cannot be used. Linux does not allow new folders in /proc, so the second case fails
    /// whatever rights the tests have.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, 2, "unknown option '--bogus'")]
    [InlineData(new[] { "--data-dir", "/proc/korvex-cannot-be-here" }, 3, "cannot use the data folder /proc/korvex-cannot-be-here")]
    public void BadStartsExplainThemselvesAndFail(string[] args, int code, string message)
    {
        var (exit, output) = DesktopRun.Run(args);
        Assert.Equal(code, exit);
        Assert.Contains(message, output);
    }

    /// <summary>
    /// Pairs a file's bytes with the reason the program must print, keeping unrecognised content,
    /// an empty file and data that stops too soon apart.
    /// </summary>
    public static TheoryData<byte[], string> NotLevels => new()
    {
        { [0x3f, 0x91, 0x07, 0xee, 0x10, 0x42, 0x00, 0xfe, 0x9a, 0x33, 0xc1, 0x5d], "not a level file" },
        { "theme = 2\nlength = 300\n"u8.ToArray(), "not a level file" },
        { [], "the file is empty" },
        { [0x95, 0x02, 0x00, 0xcd, 0x01], "the file ends early" },
        { [0x00, 0x01, 0x00, 0x00, 0x00, 0xff, 0xff], "the file ends early" },
    };

    [Theory]
    [MemberData(nameof(NotLevels))]
    public void PlayingAFileThatIsNotALevelStopsBeforeTheWindowNamingTheFile(byte[] bytes, string reason)
    {
        var file = Path.Combine(dir, "picked.level");
        File.WriteAllBytes(file, bytes);
        var (exit, output) = DesktopRun.Run(["--data-dir", dir, "--play", file]);
        Assert.Equal(2, exit);
        Assert.Contains($"korvex: cannot play {file}: {reason}", output);
        // A run that gets going writes korvex.log in its data folder, so its absence shows that
        // the program stopped earlier.
        Assert.False(File.Exists(Path.Combine(dir, "korvex.log")), "the game started");
    }

    [Fact]
    public void AnUnknownSceneListsEverySceneThatCanBeGiven()
    {
        var (exit, output) = DesktopRun.Run(["--data-dir", dir, "--scene", "Nowhere"]);
        Assert.Equal(2, exit);
        // The whole list is matched in order, so adding, renaming or moving a scene means changing
        // this text too.
        Assert.Contains("unknown scene 'Nowhere' (scenes: Splash, LucentUI, Game, LevelBuilder, Tutorial, ContactSheet, Gallery, OnlinePanels, RenderBenchmark)", output);
    }

    [SkippableFact]
    public void WhenTheOwnServerCannotStartTheGameRunsOfflineAndSaysSo()
    {
        Skip.IfNot(DesktopRun.HasDisplay, "needs a display (the test command runs under xvfb-run)");
        // A file where the server's folder belongs: the server cannot make its store.
        File.WriteAllText(Path.Combine(dir, "server"), "");
        var shot = Path.Combine(dir, "offline.png");
        var script = Path.Combine(dir, "offline.txt");
        File.WriteAllText(script, $"1.0 screenshot {shot}\n1.2 quit\n");
        var (exit, output) = DesktopRun.Run(["--data-dir", dir, "--no-audio", "--scene", "LucentUI", "--script", script, "--width", "1280", "--height", "720", "--frame-time", "0.02"]);
        Assert.True(exit == 0, output);
        var log = File.ReadAllText(Path.Combine(dir, "korvex.log"));
        // Single demands exactly one such line: the warning must appear, and must not be repeated
        // during the run.
        Assert.Single(log.Split('\n'), l => l.Contains("[warn] Online features are unavailable: the game's own server could not start", StringComparison.Ordinal));
        Assert.DoesNotContain("5080", log);
        Assert.True(File.Exists(shot));
    }

    [SkippableFact]
    public void TheFrameLogHasARowAFrameWithTheSceneLoadAndTheMemory()
    {
        Skip.IfNot(DesktopRun.HasDisplay, "needs a display (the test command runs under xvfb-run)");
        var log = Path.Combine(dir, "logs", "frames.csv");
        // The run ends after 90 frames without a script, which fixes the number of rows expected
        // below.
        var (exit, output) = DesktopRun.Run(["--data-dir", dir, "--no-audio", "--server", "http://127.0.0.1:9", "--scene", "LucentUI", "--frames", "90",
            "--width", "1280", "--height", "720", "--frame-log", log]);
        Assert.True(exit == 0, output);
        var lines = File.ReadAllLines(log);
        var header = lines[0].Split(',');
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToList();
        Assert.Equal(90, rows.Count);
        // Equal widths make the lookups by column index below valid for each row.
        Assert.All(rows, r => Assert.Equal(header.Length, r.Length));
        // A missing column gives -1, and indexing a row with that throws, so a renamed column
        // fails the test.
        var column = (string name) => Array.IndexOf(header, name);
        // Frame numbers must run from 1 to 90 in order, with no gap or repeat; the invariant
        // culture keeps the digits independent of the machine.
        Assert.Equal(Enumerable.Range(1, 90).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r[column("frame")]));
        Assert.All(rows, r => Assert.True(double.Parse(r[column("frame_ms")], System.Globalization.CultureInfo.InvariantCulture) > 0));
        // The frame that built the scene, then its first frame of play.
        var load = rows.FindIndex(r => r[column("event")] == "load:LucentUI");
        Assert.True(load >= 0, string.Join('\n', lines.Take(5)));
        Assert.Equal("first:LucentUI", rows[load + 1][column("event")]);
        // The memory columns may be blank on some rows, so only filled ones are compared. NotEmpty
        // is needed because Assert.All passes on an empty list.
        var memory = rows.Where(r => r[column("rss_mb")].Length > 0).ToList();
        Assert.NotEmpty(memory);
        // Resident memory covers the whole process, the managed heap included, so it should be the
        // larger figure.
        Assert.All(memory, r => Assert.True(double.Parse(r[column("rss_mb")], System.Globalization.CultureInfo.InvariantCulture) > double.Parse(r[column("heap_mb")], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void AFrameLogThatCannotBeWrittenStopsTheStart()
    {
        var (exit, output) = DesktopRun.Run(["--data-dir", dir, "--frame-log", "/proc/korvex-cannot-be-here/frames.csv"]);
        Assert.Equal(2, exit);
        Assert.Contains("cannot write the frame log /proc/korvex-cannot-be-here/frames.csv", output);
    }

    [Fact]
    public void AGeneratorThatDoesNotExistStopsTheStart()
    {
        var (exit, output) = DesktopRun.Run(["--data-dir", dir, "--generator", "3"]);
        Assert.Equal(2, exit);
        Assert.Contains("korvex: --generator must be 1 or 2, not 3", output);
        Assert.False(File.Exists(Path.Combine(dir, "korvex.log")), "the game started");
    }

    [Fact]
    public void AMalformedSettingsFileStopsTheStartNamingTheLine()
    {
        File.WriteAllText(Path.Combine(dir, "korvex.json"), "{\n \"width\": ,\n}");
        var (exit, output) = DesktopRun.Run(["--data-dir", dir]);
        Assert.Equal(2, exit);
        Assert.Contains("korvex.json: line 2, column 11:", output);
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
        // Past the first run, which goes on from the menu straight into a level.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "preferences.json"), "{\"FirstTimeCompleted\": 1}");
        File.WriteAllText(script, $"0.5 screenshot {splash}\n2.5 screenshot {menu}\n2.7 quit\n");
        // No scene is named, so the program takes its normal start through the splash; the shots
        // at 0.5 and 2.5 seconds fall on either side of the change to the menu.
        var (exit, output) = DesktopRun.Run(["--data-dir", Path.Combine(dir, "data"), "--script", script, "--fps", "--width", "1280", "--height", "720", "--frame-time", "0.016667"]);
        Assert.True(exit == 0, output);
        Assert.Contains("Scene 'Splash' loaded", output);
        Assert.Contains("Scene 'LucentUI' loaded", output);
        var a = PngImage.Load(splash);
        var b = PngImage.Load(menu);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        // At 1280 by 720 the lower bound is 4608 bright pixels, which rules out a black screen,
        // and the upper bound rules out one that is mostly white. The menu may be darker, so its
        // lower bound is about 922.
        Assert.InRange(a.BrightShare(200), 0.005, 0.5);
        Assert.InRange(b.BrightShare(200), 0.001, 0.5);
        Assert.True(File.Exists(Path.Combine(dir, "data", "korvex.log")));
    }
}
