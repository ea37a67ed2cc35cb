using Korvex.Engine.Core;

namespace Korvex.Engine.Storage;

/// <summary>
/// The protected credential storage: texts that sign the player in by themselves and so never belong in the plain
/// preference store. The desktop keyring holds them when the session bus offers one; otherwise a file in the
/// storage folder that only the user can read.
/// </summary>
public static class ProtectedStorage
{
    public const string ApplicationName = "Korvex";

    private static ICredentialVault? vault;

    /// <summary>Where the texts are kept now; null until a host opens the storage.</summary>
    public static ICredentialVault? current => vault;

    /// <summary>Opens the storage for <paramref name="folder"/>: the keyring on the session bus when asked and present, else the private file.</summary>
    public static void Open(string folder, bool useDesktopKeyring)
    {
        Close();
        var keyring = useDesktopKeyring
            ? SecretServiceVault.TryConnect(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), ApplicationName, Path.GetFullPath(folder))
            : null;
        vault = keyring ?? (ICredentialVault)new UserOnlyFileVault(folder);
        Log.Info($"The remembered login is kept in {vault.Kind}.");
    }

    /// <summary>Uses <paramref name="other"/> (tests, or another platform's keystore).</summary>
    public static void Use(ICredentialVault other)
    {
        Close();
        vault = other;
    }

    public static void Close()
    {
        (vault as IDisposable)?.Dispose();
        vault = null;
    }

    public static string GetString(string key, string defaultValue = "") => vault?.Get(key) ?? defaultValue;

    public static bool HasKey(string key) => vault?.Get(key) is not null;

    public static bool SetString(string key, string value) => vault?.Set(key, value) ?? false;

    public static void DeleteKey(string key) => vault?.Delete(key);
}
