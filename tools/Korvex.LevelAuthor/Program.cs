using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvex.LevelAuthor;

/// <summary>
/// Writes the shipped levels in the Lightning encoding, with a list of their names and difficulty.
/// Run from the repository root: dotnet run --project tools/Korvex.LevelAuthor [-- OUTPUT-FOLDER]
/// A level whose file comes out unchanged keeps the difficulty the level solver measured for it; a changed or
/// new level gets 0 (not measured) until the solver's "ship" solves it again and writes its run beside it.
/// </summary>
internal static class Program
{
    private const string Author = "Korvex";

    private static int Main(string[] args)
    {
        if (args is ["--demo", var demoPath, var demoTheme, ..] && args.Length <= 4 && (args.Length == 3 || args[3] == "jumping"))
        {
            DataStructures.SerializeLevel(DemoLane(byte.Parse(demoTheme, System.Globalization.CultureInfo.InvariantCulture), jumping: args.Length == 4), demoPath);
            return 0;
        }
        var folder = args.Length > 0 ? args[0] : Path.Combine("src", "Korvex", "content", "levels");
        Directory.CreateDirectory(folder);
        var manifestPath = Path.Combine(folder, "levels.json");
        var measured = ReadMeasured(manifestPath);
        var manifest = new List<Dictionary<string, object>>();
        var usedIds = new HashSet<int>();
        var usedThemes = new HashSet<int>();
        var usedSoundtracks = new HashSet<int>();
        foreach (var sample in SampleLevels.All)
        {
            var level = sample.build();
            var path = Path.Combine(folder, sample.file + ".level");
            var before = File.Exists(path) ? File.ReadAllBytes(path) : [];
            DataStructures.SerializeLevel(level, path);
            var unchanged = before.AsSpan().SequenceEqual(File.ReadAllBytes(path));
            var used = level.tiles!.Select(t => t.id).Distinct().Count();
            usedIds.UnionWith(level.tiles!.Select(t => (int)t.id));
            usedThemes.Add(level.theme);
            usedSoundtracks.Add(level.audioStyle);
            Console.WriteLine($"{path}: \"{sample.name}\", length {level.length}, {level.tiles!.Length} blocks of {used} kinds{(unchanged ? "" : ", changed: solve it again")}");
            manifest.Add(new Dictionary<string, object>
            {
                ["file"] = sample.file + ".level",
                ["name"] = sample.name,
                ["author"] = Author,
                ["difficulty"] = unchanged ? measured.GetValueOrDefault(sample.file + ".level") : 0,
                ["length"] = (int)level.length,
                ["jumping"] = level.jumping,
                ["theme"] = (int)level.theme,
            });
        }
        RemoveRetired(folder);
        File.WriteAllText(manifestPath, JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        var problems = new List<string>();
        Missing("block id", BlockIds.Count, usedIds, problems);
        Missing("theme", GameContent.Themes.Count, usedThemes, problems);
        Missing("soundtrack", SoundtrackComposer.Styles.Length, usedSoundtracks, problems);
        problems.ForEach(Console.Error.WriteLine);
        return problems.Count == 0 ? 0 : 1;
    }

    private static void Missing(string what, int count, HashSet<int> used, List<string> problems)
    {
        var missing = Enumerable.Range(0, count).Where(id => !used.Contains(id)).ToList();
        if (missing.Count > 0)
        {
            problems.Add($"no shipped level uses {what}(s) {string.Join(", ", missing)}");
        }
    }

    private static Dictionary<string, int> ReadMeasured(string manifestPath)
    {
        var measured = new Dictionary<string, int>();
        if (File.Exists(manifestPath) && JsonNode.Parse(File.ReadAllText(manifestPath)) is JsonArray list)
        {
            foreach (var e in list)
            {
                if (e?["file"]?.GetValue<string>() is { } file && e["difficulty"] is { } d)
                {
                    measured[file] = d.GetValue<int>();
                }
            }
        }
        return measured;
    }

    /// <summary>Levels (and their runs) that an earlier list shipped and this one no longer does.</summary>
    private static void RemoveRetired(string folder)
    {
        var current = SampleLevels.All.Select(s => s.file).ToHashSet();
        foreach (var file in Directory.GetFiles(folder).Where(f => f.EndsWith(".level", StringComparison.Ordinal) || f.EndsWith(".run", StringComparison.Ordinal)))
        {
            if (!current.Contains(Path.GetFileNameWithoutExtension(file)))
            {
                File.Delete(file);
                Console.WriteLine($"{file}: no longer shipped, removed");
            }
        }
    }

    /// <summary>
    /// A short lane for the play-flow recordings (scripts/playflow-shots.sh): spikes straight ahead of the start, a
    /// way round them on either side, and a row of speed pads on the right only, so the right-hand way is quicker.
    /// With jumping allowed the same lane shows the body's take-offs and landings (scripts/theme-effect-shots.sh).
    /// </summary>
    private static Level DemoLane(byte theme, bool jumping)
    {
        var lane = new Lane(theme, 0, 90, jumping);
        lane.Box(BlockIds.Spikes, -1, 1, 0, 0, 5, 5);
        for (var x = 3; x <= 9; x++)
        {
            lane.SpeedChanger(x, 15, (byte)Speed.VeryFast);
        }
        lane.Edges(BlockIds.Pillar, 10, 80, 14);
        return lane.Finish();
    }
}
