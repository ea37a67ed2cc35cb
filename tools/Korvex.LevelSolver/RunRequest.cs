namespace Korvex.LevelSolver;

/// <summary>One run for a worker: the plan so far, the pilot's seed for what follows (−1 for none), how long to play, and when to note the body's place.</summary>
public readonly record struct RunRequest(InputPlan plan, int seed, float maxSeconds, float markSeconds);
