using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvex.LevelSolver;

// Usage (from the repository root):
//   dotnet run -c Release --project tools/Korvex.LevelSolver -- LEVEL [--seed N] [--seconds S] [--workers W] [--out FILE]
//       searches a run that finishes LEVEL and prints it as a --script input script, or where every attempt dies
//   dotnet run -c Release --project tools/Korvex.LevelSolver -- ship [FOLDER] [--only FILE ...] [options]
//       solves the levels listed in FOLDER/levels.json (default src/Korvex/content/levels), writes each run
//       beside its level and stores the measured difficulty in the list
//   dotnet run -c Release --project tools/Korvex.LevelSolver -- replay LEVEL RUN
//       plays a run headlessly and prints how it ends
//   ... -- stars [FOLDER]               the stars again from the runs' recorded scores (after a threshold change)
//   ... -- repeat LEVEL RUN N          plays a run N times in one process (each line must be the same)
//   ... -- trace LEVEL RUN FILE        writes the body's place every frame, to compare two processes' runs

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

if (args.Length >= 1 && args[0] == "worker")
{
    return WorkerPool.Serve();
}
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("Korvex.LevelSolver LEVEL [--seed N] [--seconds S] [--workers W] [--out FILE] | ship [FOLDER] [--only FILE ...] | replay LEVEL RUN");
    return args.Length == 0 ? 2 : 0;
}

var positional = new List<string>();
var only = new List<string>();
var options = new SolverOptions();
string? outFile = null;
for (var i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seed": options = options with { seed = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--seconds": options = options with { seconds = double.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--workers": options = options with { workers = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--candidates": options = options with { candidates = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--runs-per-process": options = options with { runsPerProcess = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--confirmations": options = options with { confirmations = int.Parse(Value(), CultureInfo.InvariantCulture) }; break;
        case "--out": outFile = Value(); break;
        case "--only":
            while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                only.Add(args[++i]);
            }
            break;
        default: positional.Add(args[i]); break;
    }
}

switch (positional[0])
{
    case "replay" when positional.Count == 3:
    {
        var text = File.ReadAllText(positional[2]);
        var outcome = LevelRun.Play(positional[1], text, (RunFile.FinishSeconds(text) ?? 600f) + 5f);
        Console.WriteLine($"{outcome.end} at {outcome.seconds:0.00} s, x {outcome.x:0.00}, z {outcome.z:0.0}");
        return outcome.end == RunEnd.Finished ? 0 : 1;
    }
    case "repeat" when positional.Count == 4:
    {
        // Plays one run again and again in this process: every line must be the same.
        var text = File.ReadAllText(positional[2]);
        for (var n = 0; n < int.Parse(positional[3], CultureInfo.InvariantCulture); n++)
        {
            var o = LevelRun.Play(positional[1], text, (RunFile.FinishSeconds(text) ?? 600f) + 5f);
            Console.WriteLine($"{o.end} at {o.seconds:R} s, x {o.x:R}, z {o.z:R}");
        }
        return 0;
    }
    case "trace" when positional.Count == 4:
    {
        // Two processes' traces of one run show the first frame where they part.
        var text = File.ReadAllText(positional[2]);
        var trace = new List<System.Numerics.Vector3>();
        var o = LevelRun.Play(positional[1], text, (RunFile.FinishSeconds(text) ?? 600f) + 5f, -1f, null, 0, trace);
        File.WriteAllLines(positional[3], trace.Select((p, i) => $"{i} {p.X:R} {p.Y:R} {p.Z:R}"));
        Console.WriteLine(o);
        return 0;
    }
    case "stars":
    {
        // The stars again from the scores the runs recorded, after the star thresholds change.
        var folder = positional.Count > 1 ? positional[1] : Path.Combine("src", "Korvex", "content", "levels");
        var manifestPath = Path.Combine(folder, "levels.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!.AsArray();
        foreach (var entry in manifest)
        {
            var run = Path.ChangeExtension(Path.Combine(folder, entry!["file"]!.GetValue<string>()), RunFile.Extension);
            if (File.Exists(run) && RunFile.Score(File.ReadAllText(run)) is { } score)
            {
                var stars = Difficulty.Stars(score);
                entry["difficulty"] = stars;
                File.WriteAllText(run, RunFile.WithStars(File.ReadAllText(run), stars));
                Console.WriteLine($"{run}: score {score:0.00}, {stars} stars");
            }
        }
        File.WriteAllText(manifestPath, manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return 0;
    }
    case "ship":
        return Ship(positional.Count > 1 ? positional[1] : Path.Combine("src", "Korvex", "content", "levels"), only, options);
    default:
    {
        var path = positional[0];
        var result = Solve(path, options);
        if (!result.solved)
        {
            return 1;
        }
        var text = RunFile.Write(path, Path.GetFileNameWithoutExtension(path), result, options.seed);
        if (outFile is null)
        {
            Console.Write(text);
        }
        else
        {
            File.WriteAllText(outFile, text);
        }
        return 0;
    }
}

static SolveResult Solve(string path, SolverOptions options)
{
    Console.Error.WriteLine($"{path}: searching (seed {options.seed}, {options.workers} workers, at most {options.seconds:0} s)");
    var result = new Solver(path, options, line => Console.Error.WriteLine("  " + line)).Solve();
    var score = Difficulty.Score(result.stretches);
    if (result.solved)
    {
        Console.Error.WriteLine($"{path}: finishes at {result.seconds:0.00} s; difficulty {Difficulty.Stars(score)} (score {score:0.00}); {result.elapsed.TotalSeconds:0} s of search");
    }
    else
    {
        var furthest = result.deaths.Count == 0 ? 0f : result.deaths.Max(d => d.z);
        var common = result.deaths.GroupBy(d => MathF.Round(d.z / 5f) * 5f).OrderByDescending(g => g.Count()).Take(5)
            .Select(g => $"z≈{g.Key:0} ({g.Count()} runs, {g.Count(d => d.end == RunEnd.Stuck)} stuck)");
        Console.Error.WriteLine($"{path}: no run finishes within {options.seconds:0} s; the furthest got to z {furthest:0.0}; deaths most often at {string.Join(", ", common)}");
    }
    return result;
}

static int Ship(string folder, List<string> only, SolverOptions options)
{
    var manifestPath = Path.Combine(folder, "levels.json");
    var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!.AsArray();
    var failed = 0;
    foreach (var entry in manifest)
    {
        var file = entry!["file"]!.GetValue<string>();
        if (only.Count > 0 && !only.Contains(file))
        {
            continue;
        }
        var path = Path.Combine(folder, file);
        var result = Solve(path, options);
        if (!result.solved)
        {
            failed++;
            continue;
        }
        var name = entry["name"]?.GetValue<string>() ?? file;
        File.WriteAllText(Path.ChangeExtension(path, RunFile.Extension), RunFile.Write(path, name, result, options.seed));
        entry["difficulty"] = Difficulty.Stars(Difficulty.Score(result.stretches));
        File.WriteAllText(manifestPath, manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
    return failed == 0 ? 0 : 1;
}
