namespace Korvex;

/// <summary>Where the time of the last first generation went, in milliseconds.</summary>
public readonly record struct GenerationTimings(double decode, double sort, double chunks, double specialBlocks, double gems)
{
    public double total => decode + sort + chunks + specialBlocks + gems;
}
