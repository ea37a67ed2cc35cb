using Korvex.EndToEnd.Tests.Support;

namespace Korvex.EndToEnd.Tests.Desktop;

/// <summary>How the program ends with its own server running: cleanly, whatever asked it to.</summary>
public sealed class ShutdownTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvex-shutdown-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void ASignalEndsTheGameAndItsServerCleanly(string signal)
    {
        Skip.IfNot(DesktopRun.HasDisplay, "needs a display (the test command runs under xvfb-run)");
        using var game = new RunningGame(["--data-dir", dir, "--no-audio", "--width", "960", "--height", "540", "--scene", "LucentUI"]);
        Assert.True(game.WaitForLine("Embedded server listening", TimeSpan.FromSeconds(60)), game.Output);
        Assert.True(game.WaitForLine("Scene 'LucentUI' loaded", TimeSpan.FromSeconds(60)), game.Output);

        game.Signal(signal);
        // The game's own budget is a second; the rest is the test machine's slack under a parallel run.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), "still running after the signal:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains($"Closing on SIG{signal}", game.Output);
        Assert.EndsWith("Korvex closed", File.ReadAllText(Path.Combine(dir, "korvex.log")).TrimEnd());
        // The store was closed: SQLite folds its write-ahead log back into the database when the last connection goes.
        Assert.True(File.Exists(Path.Combine(dir, "server", "korvex.db")));
        Assert.False(File.Exists(Path.Combine(dir, "server", "korvex.db-wal")), "the server's database was left open");
    }
}
