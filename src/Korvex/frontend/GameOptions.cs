namespace Korvex;

/// <summary>What the program tells the game at start-up.</summary>
public sealed record GameOptions
{
    public required string StorageFolder { get; init; }

    /// <summary>Scheme and host of the game server.</summary>
    public required string ServerBaseAddress { get; init; }

    public string? UpdateServerBaseAddress { get; init; }

    public bool ShowFpsCounter { get; init; }

    /// <summary>The menu's link addresses (website, community chat, photo and short-message profiles, feedback form); null keeps each default.</summary>
    public string? WebsiteUrl { get; init; }

    public string? DiscordUrl { get; init; }

    public string? InstagramUrl { get; init; }

    public string? TwitterUrl { get; init; }

    public string? FeedbackUrl { get; init; }

    public bool EnableConsoleOutput { get; init; }

    /// <summary>The server runs in this program, on loopback: it is reachable without any other network.</summary>
    public bool ServerOnThisMachine { get; init; }

    /// <summary>Where the embedded server delivers the mails it cannot send; null for a server elsewhere.</summary>
    public string? LocalMailboxFolder { get; init; }

    /// <summary>Why the online features are off for this run, shown once on screen and in the log; null when they are on.</summary>
    public string? OfflineReason { get; init; }
}
