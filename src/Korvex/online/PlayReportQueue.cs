using System.Text.Json;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The play reports not yet counted by the server, oldest first, kept in "play-reports.json" in the
/// storage folder so that a play finished offline, or while the server is down, survives a restart. The
/// file is read and written whole on every change: it holds a handful of reports, and the file is then
/// the only copy, so nothing in memory can disagree with it.
/// </summary>
public static class PlayReportQueue
{
    public const string FileName = "play-reports.json";

    /// <summary>Beyond this many, the oldest are dropped: a device that never reaches a server must not grow the file for ever.</summary>
    public const int MaxReports = 5000;

    public static string FilePath => Path.Combine(GlobalManager.BaseStoragePath, FileName);

    public static List<PlayReport> Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return [];
        }
        try
        {
            return JsonSerializer.Deserialize<List<PlayReport>>(File.ReadAllBytes(path)) ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // An unreadable queue is set aside rather than overwritten, so the reports in it can still be recovered by hand.
            Log.Warning($"The queued play reports could not be read ({e.Message}); they are kept as {FileName}.corrupt");
            TrySetAside(path);
            return [];
        }
    }

    public static void Add(PlayReport report)
    {
        var reports = Load();
        reports.Add(report);
        if (reports.Count > MaxReports)
        {
            reports.RemoveRange(0, reports.Count - MaxReports);
        }
        Save(reports);
    }

    public static void Remove(string reportId)
    {
        var reports = Load();
        if (reports.RemoveAll(r => r.reportId == reportId) > 0)
        {
            Save(reports);
        }
    }

    /// <summary>The user's reports in the order they were played; another account's wait for its own sign-in.</summary>
    public static List<PlayReport> PendingFor(int userId) => [.. Load().Where(r => r.userId == userId)];

    private static void Save(List<PlayReport> reports)
    {
        try
        {
            if (reports.Count == 0)
            {
                File.Delete(FilePath);
                return;
            }
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(reports));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The play reports could not be saved: {e.Message}");
        }
    }

    private static void TrySetAside(string path)
    {
        try
        {
            AtomicFile.SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} could not be set aside: {e.Message}");
        }
    }
}
