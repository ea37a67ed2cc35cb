/*
 * Holds named numbers and texts in one static dictionary and mirrors it to a JSON object on disk.
 * Open ties the store to a folder and replaces whatever was in memory; until then, or after
 * Detach, everything works in memory only. The typed setters all go through one private method
 * that marks the store dirty, and Save writes only when there is both a path and a pending change.
 * Numbers are boxed as long or double, so the getters match on the boxed type and convert, falling
 * back to the caller's default when the type does not fit.
 */
using System.Text.Json;
using Korvex.Engine.Core;

namespace Korvex.Engine.Storage;

/// <summary>
/// The player's key-value preferences (int, float, string), kept as JSON in the storage folder.
/// Changes are held in memory until <see cref="Save"/>, which writes the file atomically.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    /// <summary>
    /// Values are only ever long, double or string. Save's switch and the getters know just these
    /// three, so a new type needs a case in each of them and in Open.
    /// </summary>
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means no file is attached, which turns Save into a no-op.
    /// </summary>
    private static string? path;
    private static bool dirty;

    /// <summary>Loads the store from <paramref name="folder"/>; a corrupt file is set aside as ".corrupt" and the store starts empty.</summary>
    public static void Open(string folder)
    {
        // Changes not yet saved to an earlier folder are dropped here, so call Save before opening
        // another one.
        Values.Clear();
        dirty = false;
        path = Path.Combine(folder, FileName);
        AtomicFile.CleanLeftovers(path);
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // Thrown to reach the catch below, so that valid JSON of the wrong form, such as a
                // bare array, is set aside like a corrupt file.
                throw new JsonException("the top level is not an object");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    // Whole numbers must be tried first: 3 becomes a long, while 2.5 falls through
                    // to the double case. Other kinds (true, null, arrays, objects) match no case,
                    // so they are skipped and disappear from the file at the next write.
                    case JsonValueKind.Number when p.Value.TryGetInt64(out var l):
                        Values[p.Name] = l;
                        break;
                    case JsonValueKind.Number:
                        Values[p.Name] = p.Value.GetDouble();
                        break;
                    case JsonValueKind.String:
                        Values[p.Name] = p.Value.GetString()!;
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            try
            {
                var aside = AtomicFile.SetAside(path);
                Log.Warning($"The preferences file {path} could not be read ({e.Message}); it was kept as {aside} and the settings start from their defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The preferences file {path} could not be read ({e.Message}) nor set aside ({moveError.Message}); the settings start from their defaults.");
            }
        }
    }

    /// <summary>Forgets the file; values stay in memory only (tests, or before the host opens a folder).</summary>
    public static void Detach()
    {
        Values.Clear();
        path = null;
        dirty = false;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// The |= keeps an earlier pending change alive when the key was absent and Remove returns
    /// false.
    /// </summary>
    public static void DeleteKey(string key) => dirty |= Values.Remove(key);

    public static void DeleteAll()
    {
        // Read before Clear, because the count is zero afterwards.
        dirty |= Values.Count > 0;
        Values.Clear();
    }

    /// <summary>
    /// Out-of-range numbers are clamped and fractions cut: a stored 3000000000 gives 2147483647,
    /// and 2.9 gives 2. A missing key, a text or a non-finite double gives the default.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) switch
    {
        true when v is long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        true when v is double d && double.IsFinite(d) => (int)Math.Clamp(d, int.MinValue, int.MaxValue),
        _ => defaultValue,
    };

    /// <summary>
    /// The long case is needed for floats too: 2.0 is written as 2 in the JSON and comes back from
    /// Open as a long.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) switch
    {
        true when v is double d => (float)d,
        true when v is long l => l,
        _ => defaultValue,
    };

    public static string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, (long)value);

    public static void SetFloat(string key, float value)
    {
        // JSON has no form for NaN or infinity and the writer throws on them, so they are refused
        // here, at the caller, rather than later inside Save.
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"preference '{key}' must be a finite number, got {value}", nameof(value));
        }
        Set(key, (double)value);
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");

    private static void Set(string key, object value)
    {
        Values[key] = value;
        dirty = true;
    }

    /// <summary>Writes the store to its file if anything changed; failures are logged and the values kept for a later try.</summary>
    public static void Save()
    {
        if (path is null || !dirty)
        {
            return;
        }
        var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, since disposing flushes its
        // last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Sorting by ordinal key makes equal contents produce the same file, whatever order
            // the keys were set in.
            foreach (var (k, v) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                switch (v)
                {
                    case long l:
                        w.WriteNumber(k, l);
                        break;
                    case double d:
                        w.WriteNumber(k, d);
                        break;
                    case string str:
                        w.WriteString(k, str);
                        break;
                }
            }
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
            // Cleared only after the write succeeded; when it throws, the flag stays set and the
            // next Save tries again.
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the preferences to {path}: {e.Message}");
        }
    }
}
