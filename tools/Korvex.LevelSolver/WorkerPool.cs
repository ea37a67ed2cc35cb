using System.Diagnostics;
using System.Globalization;

namespace Korvex.LevelSolver;

/// <summary>
/// Worker processes that each play runs of levels, one run at a time: the play scene's state is
/// process-wide, so parallel runs need processes of their own. A batch comes back in the order it was given,
/// whichever worker played which run, so a search with a fixed seed takes the same decisions every time.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly Process?[] workers;
    private readonly int[] runsLeft;
    private readonly int runsPerProcess;

    /// <param name="count">Processes side by side.</param>
    /// <param name="runsPerProcess">
    /// Runs a process plays before it is replaced by a fresh one; 1 makes every run the first of its process,
    /// for when the physics keeps state from earlier runs that changes later ones.
    /// </param>
    public WorkerPool(int count, int runsPerProcess = int.MaxValue)
    {
        workers = new Process?[Math.Max(1, count)];
        runsLeft = new int[workers.Length];
        this.runsPerProcess = Math.Max(1, runsPerProcess);
    }

    public int Count => workers.Length;

    /// <summary>
    /// Plays every run of the batch: the plan, then a pilot with the run's seed (none when the seed is −1) up to
    /// the run's time. Returns the outcomes and the steps the pilots chose, in the batch's order.
    /// </summary>
    public (RunOutcome outcome, byte[] chosen)[] Play(IReadOnlyList<RunRequest> batch)
    {
        var results = new (RunOutcome, byte[])[batch.Count];
        var next = -1;
        var threads = Enumerable.Range(0, workers.Length).Select(slot => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < batch.Count)
            {
                var w = Worker(slot);
                var r = batch[i];
                w.StandardInput.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r.maxSeconds:R} {r.markSeconds:R} {r.seed} {Path.GetFullPath(r.levelPath)}\t{(r.scriptPath is { } script ? "@" + Path.GetFullPath(script) : r.plan.Encode())}"));
                w.StandardInput.Flush();
                var line = w.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a worker stopped");
                results[i] = Parse(line);
                if (--runsLeft[slot] <= 0)
                {
                    Stop(slot);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return results;
    }

    private Process Worker(int slot)
    {
        if (workers[slot] is { } running)
        {
            return running;
        }
        var (file, prefix) = SelfCommand();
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
        runsLeft[slot] = runsPerProcess;
        return workers[slot] = Process.Start(info) ?? throw new InvalidOperationException("a worker did not start");
    }

    private void Stop(int slot)
    {
        if (workers[slot] is not { } w)
        {
            return;
        }
        workers[slot] = null;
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

    /// <summary>The worker side: one request a line on standard input, one outcome a line on standard output.</summary>
    public static int Serve()
    {
        // Only outcomes go down the pipe, whatever the game writes to the console.
        using var output = new StreamWriter(Console.OpenStandardOutput());
        Console.SetOut(TextWriter.Null);
        var jumping = new Dictionary<string, bool>();
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            var tab = line.IndexOf('\t');
            var parts = line[..tab].Split(' ', 4);
            var levelPath = parts[3];
            var max = float.Parse(parts[0], CultureInfo.InvariantCulture);
            var mark = float.Parse(parts[1], CultureInfo.InvariantCulture);
            var seed = int.Parse(parts[2], CultureInfo.InvariantCulture);
            var what = line[(tab + 1)..];
            RunOutcome o;
            var chosen = "";
            try
            {
                if (what.StartsWith('@'))
                {
                    o = LevelRun.Play(levelPath, File.ReadAllText(what[1..]), max, mark);
                }
                else
                {
                    var plan = InputPlan.Decode(what);
                    if (!jumping.TryGetValue(levelPath, out var canJump))
                    {
                        canJump = jumping[levelPath] = DataStructures.DeserializeLevel(levelPath, LevelSerializationEngine.Lightning)?.jumping ?? true;
                    }
                    var pilot = seed < 0 ? null : new Pilot(seed, canJump, plan.Length);
                    o = LevelRun.Play(levelPath, plan.ToScript(holdAtEnd: pilot is not null), max, mark, pilot, plan.Length > 0 ? plan.choices[^1] : (byte)0);
                    chosen = pilot is null ? "" : new InputPlan([.. pilot.choices]).Encode();
                }
            }
            catch (Exception e)
            {
                // The headless host rethrows what the game throws: a fault of the game, not of the run.
                Console.Error.WriteLine($"worker: {levelPath}: {e}");
                o = new RunOutcome(RunEnd.Crashed, 0f, float.NaN, float.NaN, float.NaN);
            }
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

    /// <summary>
    /// How to start the solver as a worker: this program again when it is the one running, otherwise (a test
    /// host) the .NET host with the solver's assembly.
    /// </summary>
    private static (string file, string[] prefix) SelfCommand()
    {
        var assembly = typeof(WorkerPool).Assembly;
        var process = Environment.ProcessPath ?? "dotnet";
        var isDotnet = Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (System.Reflection.Assembly.GetEntryAssembly() == assembly && !isDotnet)
        {
            return (process, []);
        }
        var host = isDotnet ? process : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        return (host, [assembly.Location]);
    }

    public void Dispose()
    {
        for (var slot = 0; slot < workers.Length; slot++)
        {
            Stop(slot);
        }
    }
}
