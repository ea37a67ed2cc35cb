using Korvex.Engine.Storage;

namespace Korvex.Desktop;

/// <summary>Makes sure the storage folder exists and can be written before anything relies on it.</summary>
internal static class DataFolder
{
    public static bool TryPrepare(string folder, out string problem)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test");
            AtomicFile.WriteAllText(probe, "ok");
            File.Delete(probe);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return false;
        }
    }
}
