using System.Globalization;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Tests.Gameplay.Player;

namespace Korvex.PlayerSweep;

/// <summary>
/// Plays a level headlessly with the autopilot, started the way the desktop program starts a level file, and
/// writes what it pressed as a script for the program's --script option (with screenshots where asked), so a
/// finished run can be watched again in the window at the same fixed frame time.
/// </summary>
internal static class LevelPilot
{
    public static int Run(string levelFile, string scriptPath, float frameTime, string shotsDir, float[] shotsAt)
    {
        var level = DataStructures.DeserializeLevel(levelFile, LevelSerializationEngine.Lightning)
            ?? DataStructures.DeserializeLevel(levelFile, LevelSerializationEngine.Indev);
        if (level is null)
        {
            Console.Error.WriteLine($"cannot read {levelFile}");
            return 2;
        }
        foreach (var reach in new[] { 11f, 9f, 7f, 13f, 8f })
        {
            using var host = new HeadlessHost(frameTime: frameTime);
            GameStartup.Configure(new GameOptions { StorageFolder = host.StorageFolder, ServerBaseAddress = "http://127.0.0.1:1" });
            LevelLauncher.Prepare(Path.GetFullPath(levelFile));
            SceneManager.LoadSceneAsync(GameScene.Name);
            var frames = 0;
            Player? player = null;
            while (player is null && frames < 600)
            {
                host.RunFrame();
                frames++;
                player = Entity.FindObjectOfType<Player>();
            }
            if (player is null)
            {
                Console.Error.WriteLine("the play scene has no player");
                return 1;
            }
            var start = frames;
            var pilot = new Autopilot(host, player, level) { LateralReach = reach };
            var lines = new List<(int frame, string text)>();
            var pending = new Queue<float>(shotsAt.Order());
            while (!pilot.Finished && !player.isDead && pilot.Frame < 60 * 60 * 10)
            {
                pilot.Step();
                var z = player.rb!.position.Z;
                while (pending.Count > 0 && z >= pending.Peek())
                {
                    lines.Add((start + pilot.Frame, $"screenshot {Path.Combine(shotsDir, $"z{pending.Dequeue():0}.png")}"));
                }
            }
            Console.WriteLine($"lateral reach {reach}: {(pilot.Finished ? "finished" : player.isDead ? "died" : "gave up")} at {player.rb!.position} after {pilot.Frame} frames");
            if (!pilot.Finished)
            {
                continue;
            }
            var end = start + pilot.Frame;
            lines.Add((end + 90, $"screenshot {Path.Combine(shotsDir, "finish.png")}"));
            lines.Add((end + 100, "quit"));
            foreach (var (frame, key, down) in pilot.Presses)
            {
                // A change made before the pilot's frame f is applied in the host's frame start + f + 1.
                lines.Add((start + frame + 1, $"{(down ? "press" : "release")} {key}"));
            }
            using var w = new StreamWriter(scriptPath);
            w.WriteLine($"# {Path.GetFileName(levelFile)} played by the autopilot at a frame time of {frameTime.ToString(CultureInfo.InvariantCulture)} s");
            foreach (var (frame, text) in lines.OrderBy(l => l.frame))
            {
                // Half a frame early, so the step falls inside its frame whatever the rounding of the clock.
                w.WriteLine($"{((frame - 0.5) * frameTime).ToString("0.000000", CultureInfo.InvariantCulture)} {text}");
            }
            Console.WriteLine($"wrote {scriptPath}");
            return 0;
        }
        return 1;
    }
}
