using System.Diagnostics;

namespace Korvex.LevelSolver;

/// <summary>
/// Finds inputs that carry the player from the start of a level to its finish. The physics world cannot be
/// copied, so every candidate is played again from the start: each round tries random continuations of the
/// run so far, keeps the first part of one that lives through the look-ahead, and steps back when none does.
/// How many continuations live through each stretch is the level's measured difficulty.
/// </summary>
public sealed class Solver(string levelPath, SolverOptions options, Action<string>? progress = null)
{
    private const float Step = InputPlan.StepSeconds;

    public SolveResult Solve()
    {
        var clock = Stopwatch.StartNew();
        var level = DataStructures.DeserializeLevel(levelPath, LevelSerializationEngine.Lightning)
            ?? throw new InvalidDataException($"{levelPath} holds no level");
        var random = new Random(options.seed);
        using var pool = new WorkerPool(options.workers, options.runsPerProcess);
        // The check of a finish plays as the program does: the first and only run of a fresh process.
        using var fresh = new WorkerPool(options.confirmations, runsPerProcess: 1);
        var run = new InputPlan([]);
        var stretches = new Dictionary<int, (float z, int tried, int survived)>();
        var failures = new Dictionary<int, int>();
        var deaths = new List<RunOutcome>();
        var mismatches = 0;
        while (clock.Elapsed.TotalSeconds < options.seconds)
        {
            var from = run.Length;
            var batch = new List<RunRequest>();
            for (var i = 0; i < options.candidates; i++)
            {
                // The first continuation keeps its hands off the keys: where nothing needs doing, nothing is done.
                var seed = i == 0 ? 0 : random.Next(1, int.MaxValue);
                batch.Add(new RunRequest(levelPath, run, seed, InputPlan.Time(from + options.horizonSteps), from * Step));
            }
            var played = pool.Play(batch);
            var outcomes = played.Select(p => p.outcome).ToArray();
            var continuations = played.Select(p => p.chosen).ToArray();
            var survivors = Enumerable.Range(0, outcomes.Length).Where(i => outcomes[i].end is RunEnd.Alive or RunEnd.Finished).ToList();
            var markZ = outcomes.Select(o => o.markZ).FirstOrDefault(z => !float.IsNaN(z), float.NaN);
            var stat = stretches.GetValueOrDefault(from, (z: markZ, tried: 0, survived: 0));
            stretches[from] = (stat.z, stat.tried + outcomes.Length, stat.survived + survivors.Count);
            deaths.AddRange(outcomes.Where(o => o.end is RunEnd.Died or RunEnd.Stuck or RunEnd.Crashed));
            var checkedFinish = false;
            foreach (var best in Enumerable.Range(0, outcomes.Length).Where(i => outcomes[i].end == RunEnd.Finished).OrderBy(i => outcomes[i].seconds).ThenBy(i => i).Take(2))
            {
                var steps = (int)MathF.Ceiling((outcomes[best].seconds - InputPlan.Offset) / Step);
                var plan = run.Append(continuations[best]).Take(steps);
                // The pilot pressed keys itself; the run that ships is a script, so it must finish as one.
                var checks = fresh.Play([.. Enumerable.Repeat(new RunRequest(levelPath, plan, -1, outcomes[best].seconds + 5f, -1f), options.confirmations)]);
                var check = checks.Select(c => c.outcome).FirstOrDefault(c => c.end != RunEnd.Finished, checks[0].outcome);
                if (check.end == RunEnd.Finished)
                {
                    progress?.Invoke($"finished at {check.seconds:0.00} s after {clock.Elapsed.TotalSeconds:0} s of search");
                    return new SolveResult(plan, check.seconds, Stretches(stretches), deaths, clock.Elapsed);
                }
                progress?.Invoke($"a finish did not repeat in {checks.Count(c => c.outcome.end != RunEnd.Finished)} of {checks.Length} fresh processes ({check.end} at z {check.z:0.0})");
                checkedFinish = true;
            }
            if (checkedFinish && ++mismatches % 3 == 0)
            {
                // The run so far may itself hold a stretch that only plays so in a used worker: go back and look again.
                run = run.Take(Math.Max(0, from - 4 * options.commitSteps));
                continue;
            }
            if (survivors.Count > 0)
            {
                // Furthest along (a teleporter may carry a run ahead), then the calmest.
                var pick = survivors.OrderByDescending(i => MathF.Round(outcomes[i].z))
                    .ThenBy(i => Changes(continuations[i], options.commitSteps)).ThenBy(i => i).First();
                run = run.Append(continuations[pick].Take(options.commitSteps));
                progress?.Invoke($"z {markZ,7:0.0}: {survivors.Count,2}/{outcomes.Length} live on");
                continue;
            }
            var failed = failures.GetValueOrDefault(from) + 1;
            failures[from] = failed;
            var where = string.Join(", ", outcomes.GroupBy(o => MathF.Round(o.z / 5f) * 5f).OrderByDescending(g => g.Count()).Take(3).Select(g => $"z≈{g.Key} ({g.Count()})"));
            progress?.Invoke($"z {markZ,7:0.0}: none live on; deaths at {where}");
            if (failed > options.retries)
            {
                if (from == 0)
                {
                    break;
                }
                // The run so far leads nowhere: give back its last stretch and look again from there.
                failures[from] = 0;
                run = run.Take(Math.Max(0, from - options.commitSteps));
                failures[run.Length] = failures.GetValueOrDefault(run.Length) + 1;
            }
        }
        return new SolveResult(null, 0f, Stretches(stretches), deaths, clock.Elapsed);
    }

    private static int Changes(byte[] choices, int steps)
    {
        var n = 0;
        for (var i = 1; i < Math.Min(steps, choices.Length); i++)
        {
            n += choices[i] != choices[i - 1] ? 1 : 0;
        }
        return n + (choices.Length > 0 && choices[0] != 0 ? 1 : 0);
    }

    private static List<Stretch> Stretches(Dictionary<int, (float z, int tried, int survived)> stats)
        => [.. stats.OrderBy(kv => kv.Key).Select(kv => new Stretch(kv.Value.z, kv.Value.tried, kv.Value.survived))];
}
