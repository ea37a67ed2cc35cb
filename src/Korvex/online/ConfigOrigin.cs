namespace Korvex;

/// <summary>Where the configuration in use came from.</summary>
public enum ConfigOrigin
{
    /// <summary>The game's built-in initial values: nothing was ever fetched on this device.</summary>
    Default,

    /// <summary>The copy kept on the device from an earlier fetch.</summary>
    Cached,

    /// <summary>Fetched from the server just now.</summary>
    Remote,
}
