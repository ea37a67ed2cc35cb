namespace Korvex;

/// <summary>One of the levels that ship with the game, as listed in content/levels/levels.json.</summary>
public sealed record SampleLevel(string path, string name, string author, int difficulty, int length, bool jumping, int theme = -1);
