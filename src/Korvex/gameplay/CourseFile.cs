using Korvex.Engine.Core;

namespace Korvex;

/// <summary>Reading the level file a play scene builds, for both generators.</summary>
public static class CourseFile
{
    /// <summary>
    /// The level in the file, or null with the reason in <paramref name="problem"/>. With
    /// <paramref name="detectEncoding"/> the file's own bytes decide the encoding (a file played as it stands);
    /// otherwise <paramref name="engine"/> does, as its starter said.
    /// </summary>
    public static Level? Decode(string path, LevelSerializationEngine engine, bool detectEncoding, out string? problem)
    {
        problem = null;
        try
        {
            var level = detectEncoding
                ? DataStructures.DeserializeLevel(File.ReadAllBytes(path))
                : DataStructures.DeserializeLevel(path, engine);
            if (level is null)
            {
                problem = $"The level file {Path.GetFileName(path)} holds no level.";
            }
            return level;
        }
        catch (LevelDecodingException e)
        {
            // In the player's words; the codec's detail goes to the log for whoever looks into the file.
            Log.Info($"Decoding {path}: {e.Message}");
            problem = $"The level file {Path.GetFileName(path)} could not be read: {PlainReason(path, e)}.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidCastException)
        {
            problem = $"The level file {Path.GetFileName(path)} could not be read: {e.Message}";
            return null;
        }
    }

    private static string PlainReason(string path, LevelDecodingException e)
    {
        try
        {
            return LevelFileCheck.Check(File.ReadAllBytes(path), out _) ?? e.Message;
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
