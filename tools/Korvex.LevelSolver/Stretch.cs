namespace Korvex.LevelSolver;

/// <summary>One stretch of the solved run: where it starts on the lane, and how many random continuations from there lived through it.</summary>
public sealed record Stretch(float z, int tried, int survived)
{
    public double rate => tried == 0 ? 1 : (double)survived / tried;
}
