namespace Korvex;

/// <summary>Which generator the play scene builds its course with; the numbers are what the setting stores.</summary>
public enum GeneratorChoice
{
    /// <summary><see cref="Generator"/>: the lane in render chunks that the chunk updater switches on near the player.</summary>
    Chunked = 1,

    /// <summary><see cref="LevelGenerator"/>: the whole level built at once, one merged mesh per block type.</summary>
    WholeLevel = 2,
}
