namespace Korvex;

/// <summary>One achievement as the achievements screen shows it.</summary>
public sealed record AchievementInfo(string id, string title, string description, string icon);
