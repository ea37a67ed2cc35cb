namespace Korvex.LevelAuthor;

/// <summary>One shipped level: its file name, the name players see, and how it is made. Its difficulty is measured by the level solver.</summary>
internal sealed record SampleLevel(string file, string name, Func<Level> build);
