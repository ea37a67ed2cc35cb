namespace Korvex.LevelSolver;

/// <summary>
/// One run for a worker: the level, the plan so far (or a script file to play as it is), the pilot's seed for
/// what follows (−1 for none), how long to play, and when to note the body's place.
/// </summary>
public readonly record struct RunRequest(string levelPath, InputPlan plan, int seed, float maxSeconds, float markSeconds, string? scriptPath = null);
