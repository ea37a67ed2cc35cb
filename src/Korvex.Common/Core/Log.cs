using System.Globalization;
using System.Text.RegularExpressions;

namespace Korvex.Engine.Core;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The console log, mirrored to "korvex.log" in the storage folder once that is known.</summary>
public static partial class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? file;

    /// <summary>Every line as it is written; tests listen here.</summary>
    public static event Action<LogLevel, string>? messageLogged;

    /// <summary>Write to standard output too (on by default; tests may turn it off).</summary>
    public static bool toConsole { get; set; } = true;

    public static string? filePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Game code may colour its lines for the interface's console; a log file is plain text.
        if (message.Contains('<', StringComparison.Ordinal))
        {
            message = InterfaceTags().Replace(message, "");
        }
        var prefix = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        lock (Gate)
        {
            if (toConsole)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(prefix + message);
            }
            file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + prefix + message);
        }
        messageLogged?.Invoke(level, message);
    }

    /// <summary>Starts mirroring to a log file in <paramref name="folder"/>; the previous run's log is kept as korvex.prev.log.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "korvex.log");
                if (File.Exists(path))
                {
                    File.Move(path, Path.Combine(folder, "korvex.prev.log"), overwrite: true);
                }
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                filePath = null;
                Console.Error.WriteLine($"[warn] cannot write the log file in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    internal static void ClearListeners() => messageLogged = null;

    /// <summary>The interface's rich-text tags (bold, italic, size, colour, weight, line break); other angle brackets stay.</summary>
    [GeneratedRegex(@"</?(?:b|i|br|size|color|font-weight)(?:=[^<>]*)?>", RegexOptions.CultureInvariant)]
    private static partial Regex InterfaceTags();
}
