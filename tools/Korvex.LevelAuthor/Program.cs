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
}
