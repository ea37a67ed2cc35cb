namespace Korvex;

/// <summary>
/// How an attempt ended, for the result screens: completed or not, the progress reached (0 to 1), the finishing
/// time in seconds, and the personal best before and after it (both <see cref="PersonalBest.None"/> in previews,
/// which keep no bests).
/// </summary>
public sealed record AttemptSummary(bool won, float progress, float? time, PersonalBest before, PersonalBest after)
{
    /// <summary>A quicker finish than the one stored before, which there was.</summary>
    public bool isNewBestTime => won && before.bestTime is { } old && after.bestTime is { } now && now < old;

    public bool isFirstFinish => won && before.bestTime is null && after.bestTime is not null;
}
