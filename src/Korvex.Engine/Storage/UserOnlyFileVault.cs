using System.Text.Json;
using Korvex.Engine.Core;

namespace Korvex.Engine.Storage;

/// <summary>
/// Secrets in a JSON file that only the user may read or write (mode 0600), for machines without a keyring
/// service. The file is written atomically and made private before it holds anything.
/// </summary>
public sealed class UserOnlyFileVault : ICredentialVault
{
    public const string FileName = "credentials.json";

    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public UserOnlyFileVault(string folder)
    {
        path = Path.Combine(folder, FileName);
        AtomicFile.CleanLeftovers(path);
        Load();
    }

    public string path { get; }

    public string Kind => "a file only you can read";

    public string? Get(string key) => values.GetValueOrDefault(key);

    public bool Set(string key, string value)
    {
        values[key] = value;
        return Write();
    }

    public void Delete(string key)
    {
        if (values.Remove(key))
        {
            Write();
        }
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~UserOnly) != 0)
            {
                // Someone widened it; what it held may have been read, but it should not stay readable.
                File.SetUnixFileMode(path, UserOnly);
                Log.Warning($"{path} was readable by others; it is private again.");
            }
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path));
            foreach (var (k, v) in read ?? [])
            {
                values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The remembered login is a convenience: losing it means signing in again, nothing more.
            Log.Warning($"The stored login in {path} could not be read ({e.GetType().Name}); it is ignored.");
            values.Clear();
        }
    }

    private bool Write()
    {
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values);
            AtomicFile.WriteAllBytes(path, bytes, OperatingSystem.IsWindows() ? null : UserOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The login could not be stored in {path}: {e.Message}");
            return false;
        }
    }
}
