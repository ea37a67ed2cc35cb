namespace Korvex.Server.Levels;

/// <summary>
/// Where the level files live. Names are built only from ids the store issued, never from request
/// text; they are written with <see cref="Korvex.Engine.Storage.AtomicFile"/>, so a crash leaves
/// either the old file or the new one.
/// </summary>
public sealed class LevelFiles
{
    private readonly string levelsFolder;
    private readonly string wipFolder;

    public LevelFiles(string dataFolder)
    {
        levelsFolder = Path.Combine(dataFolder, "levels");
        wipFolder = Path.Combine(dataFolder, "wiplevels");
        Directory.CreateDirectory(levelsFolder);
        Directory.CreateDirectory(wipFolder);
    }

    public string LevelPath(long id) => Path.Combine(levelsFolder, $"{id}.level");

    public string WipPath(long userId, long wipId) => Path.Combine(wipFolder, $"{userId}-{wipId}.level");
}
