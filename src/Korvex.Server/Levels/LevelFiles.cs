namespace Korvex.Server.Levels;

/// <summary>
/// The level files on disk. Names are built only from ids the store issued, never from request text,
/// and every write goes to a temporary file that is then renamed over the old one, so a crash leaves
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

    public static async Task WriteAtomicAsync(string path, ReadOnlyMemory<byte> bytes)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            await using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous))
            {
                await f.WriteAsync(bytes);
                await f.FlushAsync();
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
