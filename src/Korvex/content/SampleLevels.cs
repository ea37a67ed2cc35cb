using System.Text.Json;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>The levels that ship with the game, and the names a level file's folder gives it.</summary>
public static class SampleLevels
{
    public const string ManifestName = "levels.json";

    /// <summary>Where the shipped levels are installed, beside the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>The shipped levels in their listed order; empty (with a warning) when the list cannot be read.</summary>
    public static List<SampleLevel> Load(string? folder = null)
    {
        folder ??= Folder;
        var list = new List<SampleLevel>();
        var manifest = Path.Combine(folder, ManifestName);
        if (!File.Exists(manifest))
        {
            return list;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var file = e.GetProperty("file").GetString() ?? "";
                // Only a plain file name: the list must not point outside its own folder.
                if (file.Length == 0 || file != Path.GetFileName(file))
                {
                    continue;
                }
                list.Add(new SampleLevel(
                    Path.Combine(folder, file),
                    e.TryGetProperty("name", out var n) ? n.GetString() ?? file : file,
                    e.TryGetProperty("author", out var a) ? a.GetString() ?? "" : "",
                    e.TryGetProperty("difficulty", out var d) && d.TryGetInt32(out var dv) ? dv : 0,
                    e.TryGetProperty("length", out var l) && l.TryGetInt32(out var lv) ? lv : 0,
                    e.TryGetProperty("jumping", out var j) && j.ValueKind == JsonValueKind.True,
                    e.TryGetProperty("theme", out var t) && t.TryGetInt32(out var tv) ? tv : -1));
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"{manifest} could not be read: {ex.Message}");
        }
        return list;
    }

    /// <summary>The name and author of a level file: from the list beside it when it is there, else the file's own name.</summary>
    public static (string name, string author) TitleOf(string path)
    {
        var match = Load(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".")
            .FirstOrDefault(s => string.Equals(Path.GetFullPath(s.path), Path.GetFullPath(path), StringComparison.Ordinal));
        return match is null ? (Path.GetFileNameWithoutExtension(path), "a level file") : (match.name, match.author);
    }
}
