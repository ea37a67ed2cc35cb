using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The personal bests of every level played, one small file per level in "personal-bests/" of the storage
/// folder. A level is known by the hash of its file, so the same level downloaded twice, or played from a copy,
/// keeps one record. Files are written whole through a rename, so a crash leaves the previous best.
/// </summary>
public static class PersonalBests
{
    public const string FolderName = "personal-bests";

    // A 5000-unit level at the slowest speed is done in about 15 minutes; at ten samples a second that is
    // well under this. Anything longer in a file is not ours.
    private const int MaxPathPoints = 20000;

    public static string Folder => Path.Combine(GlobalManager.BaseStoragePath, FolderName);

    /// <summary>The key of a level: the SHA-256 of its file's bytes, in lower-case hex.</summary>
    public static string KeyOf(ReadOnlySpan<byte> levelFile) => Convert.ToHexStringLower(SHA256.HashData(levelFile));

    /// <summary>The key of the level file at <paramref name="path"/>; null when it cannot be read.</summary>
    public static string? KeyOfFile(string path)
    {
        try
        {
            return KeyOf(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string FileOf(string key) => Path.Combine(Folder, key + ".json");

    /// <summary>The stored best; <see cref="PersonalBest.None"/> when there is none or the file is not one of ours.</summary>
    public static PersonalBest Load(string key)
    {
        var file = FileOf(key);
        try
        {
            if (!File.Exists(file))
            {
                return PersonalBest.None;
            }
            return Parse(File.ReadAllText(file)) ?? Unreadable(file, "not a personal-best record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(file, e.Message);
        }
    }

    private static PersonalBest Unreadable(string file, string why)
    {
        Log.Warning($"The personal best {Path.GetFileName(file)} could not be read ({why}); the level starts without one.");
        return PersonalBest.None;
    }

    /// <summary>
    /// Folds one finished attempt into the stored best: a further progress raises it, a finish quicker than the
    /// stored time (or the first finish) replaces the time and the route. Nothing is written when nothing improved.
    /// </summary>
    /// <returns>The best before and after the attempt.</returns>
    public static (PersonalBest before, PersonalBest after) Record(string key, float progress, float? finishTime, float sampleGap, IReadOnlyList<Vector3> path)
    {
        var before = Load(key);
        progress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        var after = before;
        if (progress > before.bestProgress)
        {
            after = after with { bestProgress = progress };
        }
        if (finishTime is { } t && float.IsFinite(t) && t > 0f && (before.bestTime is not { } old || t < old))
        {
            after = after with { bestProgress = 1f, bestTime = t, sampleGap = sampleGap, path = [.. path.Take(MaxPathPoints)] };
        }
        if (after != before)
        {
            Save(key, after);
        }
        return (before, after);
    }

    private static void Save(string key, PersonalBest best)
    {
        var flat = new JsonArray();
        foreach (var p in best.path)
        {
            flat.Add(Round(p.X));
            flat.Add(Round(p.Y));
            flat.Add(Round(p.Z));
        }
        var json = new JsonObject
        {
            ["bestProgress"] = best.bestProgress,
            ["bestTime"] = best.bestTime,
            ["sampleGap"] = best.sampleGap,
            ["path"] = flat,
        };
        try
        {
            AtomicFile.WriteAllText(FileOf(key), json.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A best that cannot be kept is a pity, not a reason to stop the play.
            Log.Warning($"The personal best could not be saved: {e.Message}");
        }
    }

    private static float Round(float v) => MathF.Round(v, 3);

    /// <summary>Reads a record; null for anything that is not a well-formed one.</summary>
    public static PersonalBest? Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o)
            {
                return null;
            }
            var progress = o["bestProgress"]?.GetValue<float>() ?? 0f;
            var time = o["bestTime"]?.GetValue<float?>();
            var gap = o["sampleGap"]?.GetValue<float>() ?? 0f;
            if (!float.IsFinite(progress) || progress is < 0f or > 1f || time is { } t && (!float.IsFinite(t) || t <= 0f) || !float.IsFinite(gap) || gap < 0f)
            {
                return null;
            }
            if (o["path"] is not JsonArray flat || flat.Count % 3 != 0 || flat.Count > MaxPathPoints * 3)
            {
                return null;
            }
            var path = new Vector3[flat.Count / 3];
            for (var i = 0; i < path.Length; i++)
            {
                path[i] = new Vector3(Coordinate(flat[3 * i]), Coordinate(flat[3 * i + 1]), Coordinate(flat[3 * i + 2]));
            }
            return new PersonalBest(progress, time, gap, path);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static float Coordinate(JsonNode? n)
    {
        var v = n?.GetValue<float>() ?? throw new FormatException("a missing coordinate");
        return float.IsFinite(v) ? v : throw new FormatException("a coordinate that is not a number");
    }

    /// <summary>A finishing time as the result screens show it: minutes, seconds and hundredths ("1:02.45").</summary>
    public static string FormatTime(float seconds)
    {
        var hundredths = (long)MathF.Round(MathF.Max(0f, seconds) * 100f);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    /// <summary>A progress as the result screens show it ("73 %"), never rounded up to 100 short of the finish.</summary>
    public static string FormatProgress(float progress)
    {
        var percent = (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f);
        return percent.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
