namespace Korvex.Engine.Storage;

/// <summary>Somewhere secrets can be kept away from other users of the machine.</summary>
public interface ICredentialVault
{
    /// <summary>A short name for the log: which kind of storage is in use (never what it holds).</summary>
    string Kind { get; }

    string? Get(string key);

    /// <returns>False when the value could not be kept.</returns>
    bool Set(string key, string value);

    void Delete(string key);
}
