using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Starts a play of a level file without touching the player's own levels; leaving it returns to the menu.</summary>
public static class LevelLauncher
{
    /// <summary>Sets the play scene's fields for the file; the caller loads the scene (or call <see cref="Play"/>).</summary>
    public static void Prepare(string path, float? startDistance = null)
    {
        Generator.PlayFilePath = path;
        Generator.CurrentLevelID = -1;
        Generator.IsEditorPreview = false;
        (Generator.CurrentLevelName, Generator.CurrentLevelAuthor) = SampleLevels.TitleOf(path);
        // The whole-level generator reads the same file (through the play path) under its own fields.
        LevelGenerator.CurrentLevelID = -1;
        LevelGenerator.IsEditorPreview = false;
        (LevelGenerator.CurrentLevelName, LevelGenerator.CurrentLevelAuthor) = (Generator.CurrentLevelName, Generator.CurrentLevelAuthor);
        GameScene.StartDistance = startDistance;
        Generator.OnExit = () =>
        {
            Generator.PlayFilePath = null;
            GameScene.StartDistance = null;
            SceneManager.LoadSceneAsync(LucentUIScene.Name);
        };
    }

    public static SceneLoadOperation Play(string path, float? startDistance = null)
    {
        Prepare(path, startDistance);
        return SceneManager.LoadSceneAsync(GameScene.Name);
    }
}
