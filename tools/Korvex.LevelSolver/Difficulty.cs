namespace Korvex.LevelSolver;

/// <summary>
/// How hard a level is, from how many random continuations live through each stretch of the solved run. The
/// hardest stretches decide: a long easy level with one brutal gap is hard, and rests do not water it down.
/// </summary>
public static class Difficulty
{
    /// <summary>Scores at which the next star begins (one star below the first).</summary>
    public static readonly double[] StarThresholds = [1.0, 1.4, 1.9, 2.6];

    public static double Score(IReadOnlyList<Stretch> stretches)
    {
        var hardness = stretches.Where(s => s.z >= 0f && s.tried > 0)
            .Select(s => -Math.Log(Math.Max(s.rate, 0.5 / s.tried)))
            .OrderByDescending(h => h).ToList();
        if (hardness.Count == 0)
        {
            return 0;
        }
        var take = Math.Max(3, hardness.Count / 4);
        return hardness.Take(take).Average();
    }

    public static int Stars(double score) => 1 + StarThresholds.Count(t => score >= t);
}
