namespace Korvex.LevelAuthor;

/// <summary>One shipped level: its file name, the name players see, its place on the difficulty scale, and how it is made.</summary>
internal sealed record SampleLevel(string file, string name, int difficulty, Func<Level> build);
