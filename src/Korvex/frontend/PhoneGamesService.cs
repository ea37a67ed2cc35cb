using System.Text.Json;
using System.Text.Json.Nodes;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The phone games service: sign-in, achievement reports and its achievements screen. This build's service is
/// local: a report of full progress unlocks the achievement in "achievements.json" in the storage folder, so
/// unlocks survive restarts. Callers check <see cref="GlobalManager.IsConnectedToGooglePlay"/> before reporting,
/// as they would with a hosted service.
/// </summary>
public static class PhoneGamesService
{
    public const string FileName = "achievements.json";

    private static readonly List<AchievementReport> reports = [];
    private static Dictionary<string, string>? unlocked;

    /// <summary>Every report made in this process, oldest first.</summary>
    public static IReadOnlyList<AchievementReport> Reports => reports;

    /// <summary>How many sign-ins of the local user have been started in this process.</summary>
    public static int SignInsStarted { get; private set; }

    public static bool IsInitialised { get; private set; }

    public static bool DebugLogEnabled { get; private set; }

    /// <summary>Shows the achievements screen; set by the menu that holds it.</summary>
    public static Action? ShowAchievementsScreen;

    /// <summary>How the sign-in ends (tests make it fail); the local service always lets the player in.</summary>
    public static Func<bool> SignInOutcome = () => true;

    public static string FilePath => Path.Combine(GlobalManager.BaseStoragePath, FileName);

    /// <summary>Readies the client with the default configuration and makes it the active social service.</summary>
    public static void Initialise(bool debugLog)
    {
        IsInitialised = true;
        DebugLogEnabled = debugLog;
    }

    /// <summary>Starts the sign-in of the local user; <paramref name="onComplete"/> learns whether it succeeded.</summary>
    public static void Authenticate(Action<bool> onComplete)
    {
        SignInsStarted++;
        var ok = SignInOutcome();
        if (DebugLogEnabled && GlobalManager.EnableConsoleOutput)
        {
            Log.Info($"Phone games service sign-in {(ok ? "succeeded" : "failed")}");
        }
        onComplete(ok);
    }

    /// <summary>Reports progress (0 to 100) towards an achievement; <paramref name="onComplete"/> learns whether the service took it.</summary>
    public static void ReportProgress(string achievementID, double progress, Action<bool>? onComplete = null)
    {
        if (string.IsNullOrEmpty(achievementID) || !double.IsFinite(progress))
        {
            Log.Warning($"Ignored an achievement report with id \"{achievementID}\" and progress {progress}");
            onComplete?.Invoke(false);
            return;
        }
        var clamped = Math.Clamp(progress, 0d, 100d);
        reports.Add(new AchievementReport(achievementID, clamped));
        if (clamped >= 100d && !Unlocked.ContainsKey(achievementID))
        {
            Unlocked[achievementID] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            if (!Save())
            {
                onComplete?.Invoke(false);
                return;
            }
        }
        onComplete?.Invoke(true);
    }

    /// <summary>Whether the achievement is unlocked on this device.</summary>
    public static bool IsUnlocked(string achievementID) => Unlocked.ContainsKey(achievementID);

    /// <summary>When it was unlocked (UTC, ISO 8601), or null.</summary>
    public static string? UnlockedAt(string achievementID) => Unlocked.GetValueOrDefault(achievementID);

    public static void ShowAchievementsUI()
    {
        if (ShowAchievementsScreen is { } show)
        {
            show();
        }
        else
        {
            Log.Info("There is no achievements screen in this scene.");
        }
    }

    private static Dictionary<string, string> Unlocked => unlocked ??= Load();

    private static Dictionary<string, string> Load()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path))
        {
            return result;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path))?["unlocked"] is JsonObject map)
            {
                foreach (var (id, when) in map)
                {
                    if (id.Length > 0 && when is JsonValue v && v.TryGetValue<string>(out var s))
                    {
                        result[id] = s;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"The achievements file could not be read ({e.Message}); it starts again from none.");
        }
        return result;
    }

    private static bool Save()
    {
        var map = new JsonObject();
        foreach (var (id, when) in Unlocked.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            map[id] = when;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, new JsonObject { ["unlocked"] = map }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The achievements file could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets the recorded reports and the loaded unlocks, as at program start (tests).</summary>
    public static void ClearReports()
    {
        reports.Clear();
        unlocked = null;
        SignInsStarted = 0;
        IsInitialised = false;
        DebugLogEnabled = false;
        ShowAchievementsScreen = null;
        SignInOutcome = () => true;
    }
}
