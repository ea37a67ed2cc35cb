using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// The phone games service as gameplay sees it: achievement progress reports. Until a platform binding
/// exists the reports are kept here (in order) and completed at once as successful; callers check
/// <see cref="GlobalManager.IsConnectedToGooglePlay"/> before reporting, as they would with the service.
/// </summary>
public static class PhoneGamesService
{
    private static readonly List<AchievementReport> reports = [];

    /// <summary>Every report made in this process, oldest first.</summary>
    public static IReadOnlyList<AchievementReport> Reports => reports;

    /// <summary>Reports progress (0 to 100) towards an achievement; <paramref name="onComplete"/> learns whether the service took it.</summary>
    public static void ReportProgress(string achievementID, double progress, Action<bool>? onComplete = null)
    {
        if (string.IsNullOrEmpty(achievementID) || !double.IsFinite(progress))
        {
            Log.Warning($"Ignored an achievement report with id \"{achievementID}\" and progress {progress}");
            onComplete?.Invoke(false);
            return;
        }
        reports.Add(new AchievementReport(achievementID, Math.Clamp(progress, 0d, 100d)));
        onComplete?.Invoke(true);
    }

    /// <summary>Forgets the recorded reports (tests).</summary>
    public static void ClearReports() => reports.Clear();
}
