namespace Korvex.Engine.UI;

/// <summary>
/// The system clipboard as the interface sees it. The desktop backend connects the real one; without
/// it (headless runs) the clipboard is kept in memory.
/// </summary>
public static class Clipboard
{
    private static string memory = "";

    /// <summary>Set by a backend: reads and writes the system clipboard.</summary>
    public static Func<string>? reader { get; set; }

    public static Action<string>? writer { get; set; }

    public static string text
    {
        get => reader?.Invoke() ?? memory;
        set
        {
            memory = value;
            writer?.Invoke(value);
        }
    }
}
