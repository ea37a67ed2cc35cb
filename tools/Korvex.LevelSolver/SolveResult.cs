namespace Korvex.LevelSolver;

/// <summary>A search's answer: the run that finishes (or none), its time, the stretches it measured, and where failed attempts died.</summary>
public sealed record SolveResult(InputPlan? run, float seconds, IReadOnlyList<Stretch> stretches, IReadOnlyList<RunOutcome> deaths, TimeSpan elapsed)
{
    public bool solved => run is not null;
}
