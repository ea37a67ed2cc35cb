using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Testing;

/// <summary>Levels written for a case and played in the real play scene "Game".</summary>
public static class PlayScene
{
    /// <summary>A tile at a grid position, with the properties special blocks take.</summary>
    public static LevelTile Tile(byte id, int x, int y, int z, Dictionary<string, byte>? data = null) => new(id, (sbyte)x, (byte)y, (short)z, data);

    /// <summary>
    /// Writes <paramref name="level"/> into the storage folder, points the play scene at it, loads "Game"
    /// and runs <paramref name="frames"/> frames; the scene's generator is returned.
    /// </summary>
    public static Generator Load(HeadlessHost host, Korvex.Level level, int frames = 1, string fileName = "case.level")
        => LoadFile(host, Write(host, level, fileName), frames);

    /// <summary>Loads "Game" on a level file that is already in place (a shipped level, say).</summary>
    public static Generator LoadFile(HeadlessHost host, string path, int frames = 1)
    {
        Generator.PlayFilePath = path;
        return Start(host, frames);
    }

    /// <summary>Loads "Game" on whatever the hand-over fields say, as a starter of a play leaves them.</summary>
    public static Generator Start(HeadlessHost host, int frames = 1) => Start<Generator>(host, frames);

    /// <summary>As <see cref="Load"/>, for a play scene set to build with the whole-level generator.</summary>
    public static LevelGenerator LoadWholeLevel(HeadlessHost host, Korvex.Level level, int frames = 1, string fileName = "case.level")
        => LoadFileWholeLevel(host, Write(host, level, fileName), frames);

    public static LevelGenerator LoadFileWholeLevel(HeadlessHost host, string path, int frames = 1)
    {
        Generator.PlayFilePath = path;
        return Start<LevelGenerator>(host, frames);
    }

    private static string Write(HeadlessHost host, Korvex.Level level, string fileName)
    {
        var path = Path.Combine(host.StorageFolder, fileName);
        DataStructures.SerializeLevel(level, path);
        return path;
    }

    private static T Start<T>(HeadlessHost host, int frames) where T : Component
    {
        host.LoadScene(GameScene.Name);
        host.RunFrames(frames);
        return Entity.FindObjectOfType<T>() ?? throw new InvalidOperationException($"the play scene has no {typeof(T).Name}");
    }

    /// <summary>Where the shipped level of that file name lies beside the tests.</summary>
    public static string Shipped(string fileName) => Path.Combine(AppContext.BaseDirectory, "content", "levels", fileName);
}
