namespace Korvex;

/// <summary>
/// The two texts that wrap every command hash. The server computes the same hash with the same
/// markers and refuses a request whose hash differs, so a community that runs its own server with
/// other markers sets both here (from the program's configuration) before the first request.
/// </summary>
public static class ServerMarkers
{
    public const string DefaultCommandHashOpening = "#KORVEX#CMDHASH#";
    public const string DefaultCommandHashClosing = "#KORVEX#END";

    /// <summary>Opens the command-hash input (16 ASCII characters by default).</summary>
    public static string CommandHashOpening { get; set; } = DefaultCommandHashOpening;

    /// <summary>Closes the command-hash input (11 ASCII characters by default).</summary>
    public static string CommandHashClosing { get; set; } = DefaultCommandHashClosing;
}
