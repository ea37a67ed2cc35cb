namespace Korvex.LevelSolver;

/// <summary>How hard the solver looks. The seed and the batch sizes decide the search; the worker count only its speed.</summary>
public sealed record SolverOptions
{
    public int seed { get; init; } = 1;

    /// <summary>Wall-clock bound of one level's search.</summary>
    public double seconds { get; init; } = 600;

    public int workers { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Random continuations tried from the run so far, per round.</summary>
    public int candidates { get; init; } = 28;

    /// <summary>Steps each continuation looks ahead: it must live this long to count as a survivor.</summary>
    public int horizonSteps { get; init; } = 30;

    /// <summary>Steps of the chosen survivor kept per round.</summary>
    public int commitSteps { get; init; } = 15;

    /// <summary>Runs per worker process before a fresh one takes over (see <see cref="WorkerPool"/>).</summary>
    public int runsPerProcess { get; init; } = int.MaxValue;

    /// <summary>
    /// Fresh processes that must all finish a found run before it counts: the shipped run is played as the
    /// first run of a process, and must not lean on anything an earlier run left behind.
    /// </summary>
    public int confirmations { get; init; } = 2;

    /// <summary>Rounds that may fail at one point of the run before the solver steps back.</summary>
    public int retries { get; init; } = 4;
}
