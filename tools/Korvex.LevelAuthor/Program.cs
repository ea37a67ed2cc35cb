using System.Text.Json;

namespace Korvex.LevelAuthor;

/// <summary>
/// Writes the shipped levels in the Lightning encoding, with a manifest of their names and difficulty.
/// Run from the repository root: dotnet run --project tools/Korvex.LevelAuthor [-- OUTPUT-FOLDER]
/// </summary>
internal static class Program
{
    private const string Author = "Korvex";

    private static int Main(string[] args)
    {
        if (args is ["--demo", var demoPath, var demoTheme])
        {
            DataStructures.SerializeLevel(DemoLane(byte.Parse(demoTheme, System.Globalization.CultureInfo.InvariantCulture)), demoPath);
            return 0;
        }
        var folder = args.Length > 0 ? args[0] : Path.Combine("src", "Korvex", "content", "levels");
        Directory.CreateDirectory(folder);
        var manifest = new List<Dictionary<string, object>>();
        var usedIds = new HashSet<int>();
        foreach (var sample in SampleLevels.All)
        {
            var level = sample.build();
            var path = Path.Combine(folder, sample.file + ".level");
            DataStructures.SerializeLevel(level, path);
            var used = level.tiles!.Select(t => t.id).Distinct().Count();
            usedIds.UnionWith(level.tiles!.Select(t => (int)t.id));
            Console.WriteLine($"{path}: \"{sample.name}\", length {level.length}, {level.tiles!.Length} blocks of {used} kinds");
            manifest.Add(new Dictionary<string, object>
            {
                ["file"] = sample.file + ".level",
                ["name"] = sample.name,
                ["author"] = Author,
                ["difficulty"] = sample.difficulty,
                ["length"] = (int)level.length,
                ["jumping"] = level.jumping,
                ["theme"] = (int)level.theme,
            });
        }
        var missing = Enumerable.Range(0, BlockIds.Count).Where(id => !usedIds.Contains(id)).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"no sample level uses block id(s) {string.Join(", ", missing)}");
            return 1;
        }
        File.WriteAllText(Path.Combine(folder, "levels.json"),
            JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return 0;
    }

    /// <summary>
    /// A short lane for the play-flow recordings (scripts/playflow-shots.sh): spikes straight ahead of the start, a
    /// way round them on either side, and a row of speed pads on the right only, so the right-hand way is quicker.
    /// </summary>
    private static Level DemoLane(byte theme)
    {
        var lane = new Lane(theme, 0, 90, jumping: false);
        lane.Box(BlockIds.Spikes, -1, 1, 0, 0, 5, 5);
        for (var x = 3; x <= 9; x++)
        {
            lane.SpeedChanger(x, 15, (byte)Speed.VeryFast);
        }
        lane.Edges(BlockIds.Pillar, 10, 80, 14);
        return lane.Finish();
    }
}
