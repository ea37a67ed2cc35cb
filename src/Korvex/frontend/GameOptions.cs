namespace Korvex;

/// <summary>What the program tells the game at start-up.</summary>
public sealed record GameOptions
{
    public required string StorageFolder { get; init; }

    /// <summary>Scheme and host of the game server.</summary>
    public required string ServerBaseAddress { get; init; }

    public string? UpdateServerBaseAddress { get; init; }

    public bool ShowFpsCounter { get; init; }

    public bool EnableConsoleOutput { get; init; }
}
