using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Korvex.LevelSolver;

/// <summary>
/// A solved run as it ships beside its level: an input script for --script, headed by comments that name the
/// level file's hash (so a changed level shows its run is stale) and the finish time.
/// </summary>
public static partial class RunFile
{
    public const string Extension = ".run";

    /// <summary>Seconds the script lets the finish play out before it quits the program.</summary>
    public const float AfterFinish = 3f;

    public static string Hash(string levelPath) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(levelPath)));

    public static string Write(string levelPath, string name, SolveResult result, int seed)
    {
        var score = Difficulty.Score(result.stretches);
        var header = string.Join('\n',
            $"Solved run of \"{name}\" ({Path.GetFileName(levelPath)}); play it with",
            $"  ./korvex.sh --play {Path.GetFileName(levelPath)} --script {Path.GetFileNameWithoutExtension(levelPath)}{Extension} --frame-time 0.02",
            $"level sha256 {Hash(levelPath)}",
            string.Create(CultureInfo.InvariantCulture, $"finishes at {result.seconds:0.00} s"),
            string.Create(CultureInfo.InvariantCulture, $"difficulty {Difficulty.Stars(score)} (score {score:0.00}); solver seed {seed}"));
        return result.run!.ToScript(header, result.seconds + AfterFinish);
    }

    public static string? LevelHash(string runText) => HashLine().Match(runText) is { Success: true } m ? m.Groups[1].Value : null;

    public static float? FinishSeconds(string runText)
        => FinishLine().Match(runText) is { Success: true } m ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    public static double? Score(string runText)
        => ScoreLine().Match(runText) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    /// <summary>The run with its difficulty line stating <paramref name="stars"/>.</summary>
    public static string WithStars(string runText, int stars) => StarsLine().Replace(runText, $"# difficulty {stars} (score", 1);

    [GeneratedRegex(@"^# difficulty [0-9]+ \(score ([0-9.]+)\)", RegexOptions.Multiline)]
    private static partial Regex ScoreLine();

    [GeneratedRegex(@"^# difficulty [0-9]+ \(score", RegexOptions.Multiline)]
    private static partial Regex StarsLine();

    [GeneratedRegex(@"^# level sha256 ([0-9A-F]{64})", RegexOptions.Multiline)]
    private static partial Regex HashLine();

    [GeneratedRegex(@"^# finishes at ([0-9.]+) s", RegexOptions.Multiline)]
    private static partial Regex FinishLine();
}
