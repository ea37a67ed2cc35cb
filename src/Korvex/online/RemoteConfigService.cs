using System.Globalization;
using System.Text.Json;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The remote-configuration facility: a key-value document fetched from the game server, kept on the
/// device as "remote-config.json", and read through typed lookups with the caller's default. Before
/// any fetch has ever succeeded on the device it serves the game's built-in initial values, so a
/// fresh install with no server plays normally.
/// </summary>
public static class RemoteConfigService
{
    public const string CacheFileName = "remote-config.json";

    /// <summary>Values that make the game play well before the server has ever been reached; the server serves the same.</summary>
    public static IReadOnlyDictionary<string, double> BuiltInDefaults => RemoteConfigDefaults.Values;

    private static Dictionary<string, JsonElement>? config;
    private static readonly HashSet<string> ReportedKeys = [];
    private static bool fetching;

    /// <summary>Raised on the main thread when a fetch completes, whether or not the server answered.</summary>
    public static event Action<ConfigResponse>? FetchCompleted;

    /// <summary>How the document is fetched; replaced by tests.</summary>
    public static IRemoteConfigTransport transport { get; set; } = new HttpRemoteConfigTransport();

    public static ConfigOrigin origin { get; private set; } = ConfigOrigin.Default;

    private static string CachePath => Path.Combine(GlobalManager.BaseStoragePath, CacheFileName);

    /// <summary>Asks the server for the configuration. The attributes are for targeting; this server serves everyone alike.</summary>
    public static void FetchConfigs<TUser, TApp>(TUser userAttributes, TApp appAttributes)
        where TUser : struct
        where TApp : struct
    {
        _ = userAttributes;
        _ = appAttributes;
        EnsureLoaded();
        if (fetching)
        {
            return;
        }
        fetching = true;
        transport.Get(GlobalManager.ServerRemoteConfigPHP, Completed);
    }

    private static void Completed(string? body, string? error)
    {
        fetching = false;
        string? problem = null;
        if (body is not null && Parse(body, out var fetched, out problem))
        {
            config = fetched;
            origin = ConfigOrigin.Remote;
            ReportedKeys.Clear();
            try
            {
                AtomicFile.WriteAllText(CachePath, body);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The remote configuration could not be kept on the device ({e.Message}).");
            }
            Raise(new ConfigResponse(origin, true, null));
            return;
        }
        var reason = error ?? (body is null ? "no reply" : problem);
        Log.Warning($"The remote configuration could not be fetched ({reason}); using {(origin == ConfigOrigin.Cached ? "the copy on this device" : "the built-in values")}.");
        Raise(new ConfigResponse(origin, false, reason));
    }

    private static void Raise(ConfigResponse r)
    {
        foreach (var h in FetchCompleted?.GetInvocationList().Cast<Action<ConfigResponse>>() ?? [])
        {
            try
            {
                h(r);
            }
            catch (Exception e)
            {
                Log.Error($"A remote-configuration listener failed: {e}");
            }
        }
    }

    /// <summary>The number under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or not a number.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        if (!config!.TryGetValue(key, out var v))
        {
            return defaultValue;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            return (float)d;
        }
        ReportWrongType(key, "a number", defaultValue);
        return defaultValue;
    }

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is absent or not one.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!config!.TryGetValue(key, out var v))
        {
            return defaultValue;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i))
        {
            return i;
        }
        ReportWrongType(key, "a whole number", defaultValue);
        return defaultValue;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return config!.ContainsKey(key);
    }

    private static void ReportWrongType(string key, string expected, object used)
    {
        if (ReportedKeys.Add(key))
        {
            Log.Warning($"The remote configuration value \"{key}\" is not {expected} ({config![key].GetRawText()}); using {Convert.ToString(used, CultureInfo.InvariantCulture)}.");
        }
    }

    private static void EnsureLoaded()
    {
        if (config is not null)
        {
            return;
        }
        var path = CachePath;
        if (File.Exists(path))
        {
            string? problem;
            try
            {
                if (Parse(File.ReadAllText(path), out var cached, out problem))
                {
                    config = cached;
                    origin = ConfigOrigin.Cached;
                    return;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            Log.Warning($"The remote configuration kept on this device ({path}) cannot be read ({problem}); using the built-in values.");
        }
        config = BuiltInDefaults.ToDictionary(kv => kv.Key, kv => JsonSerializer.SerializeToElement(kv.Value));
        origin = ConfigOrigin.Default;
    }

    private static bool Parse(string text, out Dictionary<string, JsonElement> values, out string? problem)
    {
        values = [];
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the configuration is not a JSON object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.Clone();
            }
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON: {e.Message}";
            return false;
        }
    }

    /// <summary>Forgets the loaded configuration and listeners (tests, or a new storage folder).</summary>
    public static void Reset()
    {
        config = null;
        origin = ConfigOrigin.Default;
        fetching = false;
        ReportedKeys.Clear();
        FetchCompleted = null;
        transport = new HttpRemoteConfigTransport();
    }
}
