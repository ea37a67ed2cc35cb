namespace Korvex.Benchmarks;

/// <summary>One named measurement; the runner finds every implementation by reflection.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the measurement and prints its figures.</summary>
    void Run(TextWriter output);
}
