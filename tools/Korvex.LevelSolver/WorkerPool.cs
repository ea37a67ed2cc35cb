using System.Diagnostics;
using System.Globalization;

namespace Korvex.LevelSolver;

/// <summary>
/// Worker processes that each play runs of one level, one run at a time: the play scene's state is
/// process-wide, so parallel runs need processes of their own. A batch comes back in the order it was given,
/// whichever worker played which run, so a search with a fixed seed takes the same decisions every time.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly List<Process> workers = [];

    public WorkerPool(string levelPath, int count)
    {
        var (file, prefix) = SelfCommand();
        for (var i = 0; i < count; i++)
        {
            var info = new ProcessStartInfo(file)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = false,
                UseShellExecute = false,
            };
            foreach (var a in prefix)
            {
                info.ArgumentList.Add(a);
            }
            info.ArgumentList.Add("worker");
            info.ArgumentList.Add(Path.GetFullPath(levelPath));
            workers.Add(Process.Start(info) ?? throw new InvalidOperationException("a worker did not start"));
        }
    }

    public int Count => workers.Count;

    /// <summary>
    /// Plays every run of the batch: the plan, then a pilot with the run's seed (none when the seed is −1) up to
    /// the run's time. Returns the outcomes and the steps the pilots chose, in the batch's order.
    /// </summary>
    public (RunOutcome outcome, byte[] chosen)[] Play(IReadOnlyList<RunRequest> batch)
    {
        var results = new (RunOutcome, byte[])[batch.Count];
        var next = -1;
        var threads = workers.Select(w => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < batch.Count)
            {
                var r = batch[i];
                w.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.maxSeconds:R} {r.markSeconds:R} {r.seed} {r.plan.Encode()}"));
                w.StandardInput.Flush();
                var line = w.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a worker stopped");
                results[i] = Parse(line);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return results;
    }

    /// <summary>The worker side: one request a line on standard input, one outcome a line on standard output.</summary>
    public static int Serve(string levelPath)
    {
        // Only outcomes go down the pipe, whatever the game writes to the console.
        using var output = new StreamWriter(Console.OpenStandardOutput());
        Console.SetOut(TextWriter.Null);
        var jumping = DataStructures.DeserializeLevel(levelPath, LevelSerializationEngine.Lightning)?.jumping ?? true;
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            var parts = line.Split(' ');
            var max = float.Parse(parts[0], CultureInfo.InvariantCulture);
            var mark = float.Parse(parts[1], CultureInfo.InvariantCulture);
            var seed = int.Parse(parts[2], CultureInfo.InvariantCulture);
            var plan = InputPlan.Decode(parts.Length > 3 ? parts[3] : "");
            var pilot = seed < 0 ? null : new Pilot(seed, jumping, plan.Length);
            var o = LevelRun.Play(levelPath, plan.ToScript(holdAtEnd: pilot is not null), max, mark, pilot, plan.Length > 0 ? plan.choices[^1] : (byte)0);
            var chosen = pilot is null ? "" : new InputPlan([.. pilot.choices]).Encode();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{o.end} {o.seconds:R} {o.x:R} {o.z:R} {o.markZ:R} {chosen}"));
            output.Flush();
        }
        return 0;
    }

    private static (RunOutcome, byte[]) Parse(string line)
    {
        var p = line.Split(' ');
        float F(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
        return (new RunOutcome(Enum.Parse<RunEnd>(p[0]), F(1), F(2), F(3), F(4)), p.Length > 5 ? InputPlan.Decode(p[5]).choices : []);
    }

    /// <summary>How to start this program again: its own executable, or the runtime with this assembly.</summary>
    private static (string file, string[] prefix) SelfCommand()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var assembly = typeof(WorkerPool).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? (process, [assembly])
            : (process, []);
    }

    public void Dispose()
    {
        foreach (var w in workers)
        {
            try
            {
                w.StandardInput.Close();
                if (!w.WaitForExit(5000))
                {
                    w.Kill();
                }
            }
            catch (InvalidOperationException)
            {
            }
            w.Dispose();
        }
    }
}
