namespace Korvex;

/// <summary>A level the menu can start: a shipped one by its file, or a downloaded one by its server id.</summary>
public sealed record MenuLevel(string name, string author, int difficulty, int length, bool jumping, bool downloaded, string? path, BrowserLevel? record);
