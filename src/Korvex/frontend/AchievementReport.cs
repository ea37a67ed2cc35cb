namespace Korvex;

/// <summary>One achievement progress report sent to the phone games service.</summary>
public readonly record struct AchievementReport(string achievementID, double progress);
