using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// The levels the menu's play panel lists until the level browser takes over: the shipped levels, then the
/// levels downloaded earlier (from the offline database, those whose file is still there).
/// </summary>
public static class MenuLevels
{
    public static List<MenuLevel> Collect()
    {
        var list = SampleLevels.Load().Select(s => new MenuLevel(s.name, s.author, s.difficulty, s.length, s.jumping, false, s.path, null)).ToList();
        list.AddRange(Downloaded());
        return list;
    }

    /// <summary>The offline database's levels whose file is in place; none, with a warning, when the database is unreadable.</summary>
    public static List<MenuLevel> Downloaded()
    {
        DownloadedLevelDatabase? db;
        try
        {
            db = DataStructures.DeserializeDownloadedLevels(GlobalManager.DownloadedLevelsDB);
        }
        catch (Exception e) when (e is LevelDecodingException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The downloaded levels could not be listed: {e.Message}");
            return [];
        }
        return (db?.levels ?? [])
            .Where(l => l is not null && File.Exists(FileOf(l)))
            .DistinctBy(l => l.id)
            .Select(l => new MenuLevel(l.name ?? $"Level {l.id}", l.username ?? "", l.difficultyRating, l.length, false, true, null, l))
            .ToList();
    }

    public static string FileOf(BrowserLevel l) => Path.Combine(GlobalManager.DownloadedLevelsPath, l.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".level");

    /// <summary>Starts the level; leaving the play comes back to the menu, where the play flow reopens the play panel.</summary>
    public static void Play(MenuLevel level)
    {
        if (level.record is { } r)
        {
            Generator.PlayFilePath = null;
            GameScene.StartDistance = null;
            Generator.CurrentLevelID = r.id;
            Generator.CurrentLevelName = level.name;
            Generator.CurrentLevelAuthor = level.author;
            Generator.IsEditorPreview = false;
            Generator.Engine = (LevelSerializationEngine)r.engine;
        }
        else if (level.path is not null)
        {
            LevelLauncher.Prepare(level.path);
        }
        else
        {
            return;
        }
        Generator.OnExit = () =>
        {
            Generator.PlayFilePath = null;
            GameScene.StartDistance = null;
            SceneManager.LoadSceneAsync(LucentUIScene.Name);
        };
        SceneManager.LoadSceneAsync(GameScene.Name);
    }
}
