namespace Korvex;

/// <summary>
/// The two texts that wrap the input of every command hash. The game and its server must use the
/// same pair, so both take their defaults from here; either side may be configured with another
/// pair as long as the other side is given the same one.
/// </summary>
public static class ServerMarkers
{
    public const int OpeningLength = 16;
    public const int ClosingLength = 11;
    public const string ProductName = "KORVEX";

    public const string DefaultOpening = "#KORVEX-CMDHASH#";
    public const string DefaultClosing = "#KORVEX-END";

    /// <summary>The opening marker the game signs its requests with; the program's configuration may set another.</summary>
    public static string CommandHashOpening { get; set; } = DefaultOpening;

    /// <summary>The closing marker the game signs its requests with.</summary>
    public static string CommandHashClosing { get; set; } = DefaultClosing;

    /// <summary>True when the text could serve as the opening marker (16 plain ASCII characters naming the product).</summary>
    public static bool IsValidOpening(string? text) => IsValid(text, OpeningLength);

    /// <summary>True when the text could serve as the closing marker (11 plain ASCII characters naming the product).</summary>
    public static bool IsValidClosing(string? text) => IsValid(text, ClosingLength);

    private static bool IsValid(string? text, int length) =>
        text is not null
        && text.Length == length
        && text.All(c => c is >= ' ' and <= '~')
        && text.Contains(ProductName, StringComparison.Ordinal);
}
