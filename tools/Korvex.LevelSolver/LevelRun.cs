using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;

namespace Korvex.LevelSolver;

/// <summary>How a run ended.</summary>
public enum RunEnd
{
    /// <summary>Still going when its time was up.</summary>
    Alive,
    Finished,
    Died,
    /// <summary>Pressed against something and no longer moving along the lane: it will never finish.</summary>
    Stuck,
    /// <summary>The game threw; the worker reports it on its error output.</summary>
    Crashed,
}

/// <summary>What one run of a level gave: how it ended, when, where, and where it was at the marked moment.</summary>
public readonly record struct RunOutcome(RunEnd end, float seconds, float x, float z, float markZ);

/// <summary>
/// Plays a level file from its start with an input script, headlessly at the fixed step of
/// <c>--frame-time 0.02</c>, the way the desktop program does with <c>--play FILE --script FILE</c>: the same
/// start-up, the same scene, the same script player feeding the same keys. One run per host; the scene's
/// process-wide state means one run at a time per process.
/// </summary>
public static class LevelRun
{
    public const float FrameTime = 0.02f;

    /// <summary>Seconds without a unit of progress along the lane after which a run counts as stuck.</summary>
    public const float StuckSeconds = 2f;

    /// <summary>A loopback port where nothing listens: the runs are offline, like a fresh install's first play.</summary>
    private const string NoServer = "http://127.0.0.1:1";

    /// <summary>
    /// Plays the script, then, when a <paramref name="pilot"/> is given, lets it choose the steps from its first
    /// step on; its keys reach the game in the very frames the script player would have pressed them.
    /// </summary>
    public static RunOutcome Play(string levelPath, string script, float maxSeconds, float markSeconds = -1f, Pilot? pilot = null, byte lastChoice = 0, List<System.Numerics.Vector3>? trace = null)
    {
        var previousConsole = Log.toConsole;
        Log.toConsole = false;
        using var host = new HeadlessHost(frameTime: FrameTime);
        try
        {
            GameStartup.Configure(new GameOptions { StorageFolder = host.StorageFolder, ServerBaseAddress = NoServer });
            LevelLauncher.Prepare(Path.GetFullPath(levelPath));
            SceneManager.LoadSceneAsync(GameScene.Name);
            host.Scripts.Play(InputScript.Parse(script, "plan"));
            return Run(host, maxSeconds, markSeconds, pilot, lastChoice, trace);
        }
        finally
        {
            Generator.PlayFilePath = null;
            Log.toConsole = previousConsole;
        }
    }

    private static RunOutcome Run(HeadlessHost host, float maxSeconds, float markSeconds, Pilot? pilot, byte held, List<System.Numerics.Vector3>? trace)
    {
        Player? player = null;
        // The script player's own clock, added up the same way, so the pilot's presses land in the same frames.
        var clock = 0f;
        var pilotStep = pilot?.firstStep ?? int.MaxValue;
        var frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        var markFrame = markSeconds < 0f ? -1 : (int)MathF.Round(markSeconds / FrameTime);
        var markZ = float.NaN;
        var bestZ = float.NegativeInfinity;
        var bestFrame = 0;
        var stuckFrames = (int)(StuckSeconds / FrameTime);
        for (var frame = 1; frame <= frames; frame++)
        {
            var next = clock + FrameTime;
            while (pilot is not null && InputPlan.Time(pilotStep) <= next + 1e-5f)
            {
                var choice = pilot.Choose(player is { IsAlive: true } ? player : null);
                Press(host, held, choice);
                held = choice;
                pilotStep++;
            }
            clock = next;
            host.RunFrame();
            if (player is null || !player.IsAlive)
            {
                player = Entity.FindObjectOfType<Player>();
                if (player is null)
                {
                    continue;
                }
            }
            var p = player.rb!.position;
            trace?.Add(p);
            var seconds = frame * FrameTime;
            if (frame == markFrame)
            {
                markZ = p.Z;
            }
            if (player.isDead)
            {
                return new RunOutcome(RunEnd.Died, seconds, p.X, p.Z, markZ);
            }
            if (player.isCompleted)
            {
                return new RunOutcome(RunEnd.Finished, seconds, p.X, p.Z, markZ);
            }
            if (p.Z > bestZ + 1f)
            {
                bestZ = p.Z;
                bestFrame = frame;
            }
            else if (frame - bestFrame > stuckFrames)
            {
                return new RunOutcome(RunEnd.Stuck, seconds, p.X, p.Z, markZ);
            }
        }
        var last = player?.rb?.position ?? default;
        return new RunOutcome(RunEnd.Alive, frames * FrameTime, last.X, last.Z, markZ);
    }

    private static void Press(HeadlessHost host, byte from, byte to)
    {
        int steerFrom = InputPlan.Steer(from), steerTo = InputPlan.Steer(to);
        if (steerFrom != steerTo)
        {
            if (steerFrom != 0)
            {
                host.KeyUp(SteerKey(steerFrom));
            }
            if (steerTo != 0)
            {
                host.KeyDown(SteerKey(steerTo));
            }
        }
        if (InputPlan.Jump(from) != InputPlan.Jump(to))
        {
            host.Devices.SetKey(Key.Space, InputPlan.Jump(to));
        }
    }

    private static Key SteerKey(int steer) => steer == 1 ? Key.LeftArrow : Key.RightArrow;
}
