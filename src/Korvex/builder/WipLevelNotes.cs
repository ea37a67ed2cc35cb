using System.Globalization;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// What the level file does not hold about the work in progress: its name, and which server copy it is, for
/// whom. Kept beside "wip.level" so that after a restart the builder opens the level under its name and saves
/// over its server copy instead of making a second one.
/// </summary>
public static class WipLevelNotes
{
    public static string Path => GlobalManager.CurrentWIPLevel + ".notes";

    public static void Write()
    {
        try
        {
            AtomicFile.WriteAllText(Path, string.Create(CultureInfo.InvariantCulture,
                $"{GlobalManager.UserID}\n{LevelBuilder.WIPLevelID}\n{LevelBuilder.LevelName}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Keeping the level's name beside it: {e.Message}");
        }
    }

    /// <summary>Takes the name, and the server id when the same player is signed in, unless the builder already knows them.</summary>
    public static void Read()
    {
        if (LevelBuilder.LevelName is not null || !File.Exists(Path))
        {
            return;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllText(Path).Split('\n', 3);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Reading {Path}: {e.Message}");
            return;
        }
        if (lines.Length < 3)
        {
            return;
        }
        LevelBuilder.LevelName = lines[2];
        if (GlobalManager.IsLoggedIn
            && int.TryParse(lines[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var user) && user == GlobalManager.UserID
            && int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            LevelBuilder.WIPLevelID = id;
        }
    }
}
