/*
 * Plays a timed script of mouse and key input against the level builder in the real program, then
 * reads the saved level back to prove that both the click and the shortcut worked.
 */
using Korvex.EndToEnd.Tests.Support;

namespace Korvex.EndToEnd.Tests.Desktop;

public sealed class BuilderProgramTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvex-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [SkippableFact]
    public void AClickPlacesABlockAndCtrlSSavesItToTheWipFile()
    {
        Skip.IfNot(DesktopRun.HasDisplay, "needs a display (the test command runs under xvfb-run)");
        var wip = Path.Combine(dir, "wip.level");
        // The level starts with one tile, so the two expected at the end mean exactly one was
        // added and saved.
        Korvex.DataStructures.SerializeLevel(new Korvex.Level { length = 100, tiles = [new Korvex.LevelTile(0, -5, 0, 10, null)] }, wip);
        var shot = Path.Combine(dir, "builder.png");
        var script = Path.Combine(dir, "builder.txt");
        // S is tapped at 1.35, while Ctrl is held from 1.3 to 1.5, and quit ends the run so that
        // it exits by itself.
        File.WriteAllText(script, $"1.0 click 720 450\n1.3 press LeftCtrl\n1.35 tap S\n1.5 release LeftCtrl\n1.8 screenshot {shot}\n2.0 quit\n");
        var (exit, output) = DesktopRun.Run(["--data-dir", dir, "--no-audio", "--scene", "LevelBuilder", "--script", script, "--width", "1280", "--height", "720", "--frame-time", "0.02"]);
        Assert.True(exit == 0, output);
        var saved = Korvex.DataStructures.DeserializeLevel(wip, Korvex.LevelSerializationEngine.Lightning)!;
        Assert.Equal(2, saved.tiles!.Length);
        Assert.True(File.Exists(shot));
    }
}
