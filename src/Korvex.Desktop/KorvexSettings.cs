/*
 * Turns option text from three sources into one table of checked strings that the rest of the
 * program queries by option name. Load drives it: it parses the command line and the environment
 * first, because they decide the storage folder, and only then reads the JSON file found there.
 * Each source looks its names up in Definitions and passes raw text through Normalise, which
 * either returns one canonical form or throws with the place the text came from. The results are
 * merged from weakest to strongest source, so the typed getters can parse without checking again.
 */
using System.Globalization;
using System.Text.Json;

namespace Korvex.Desktop;

/// <summary>
/// The program's settings, taken in order from the command line, the environment (KORVEX_*),
/// korvex.json in the storage folder, and built-in defaults.
/// </summary>
internal sealed class KorvexSettings
{
    public const string FileName = "korvex.json";

    /// <summary>
    /// Names are matched exactly, case included, and the help lists options in this order. An entry
    /// with FromFile false is refused in the JSON file but accepted from the other two sources. A
    /// new Text entry gets only a non-empty check unless Normalise also names it.
    /// </summary>
    public static readonly SettingDefinition[] Definitions =
    [
        new("data-dir", SettingKind.Path, "storage folder for preferences, levels, caches and logs", "DIR", FromFile: false),
        new("server", SettingKind.Text, "game server address, e.g. https://korvex.example.org (default: start one on this computer)", "URL"),
        new("update-server", SettingKind.Text, "update server address (default: the game server)", "URL"),
        new("website-url", SettingKind.Text, "web page the menu's website button opens", "URL"),
        new("discord-url", SettingKind.Text, "community chat invitation the menu's Discord button opens", "URL"),
        new("instagram-url", SettingKind.Text, "photo profile the menu's Instagram button opens", "URL"),
        new("twitter-url", SettingKind.Text, "short-message profile the menu's Twitter button opens", "URL"),
        new("feedback-url", SettingKind.Text, "feedback form the news panel's feedback button opens", "URL"),
        new("width", SettingKind.Integer, "window width in pixels", "N"),
        new("height", SettingKind.Integer, "window height in pixels", "N"),
        new("fullscreen", SettingKind.Flag, "start in full screen"),
        new("windowed", SettingKind.Flag, "start in a window even if the settings say full screen"),
        new("no-vsync", SettingKind.Flag, "do not wait for the display's vertical sync"),
        new("fps", SettingKind.Flag, "show the frame-rate readout"),
        new("scene", SettingKind.Text, "start in this scene instead of the splash", "NAME", FromFile: false),
        new("script", SettingKind.Path, "play a script of timed inputs and screenshots (see README)", "FILE", FromFile: false),
        new("frames", SettingKind.Integer, "exit after this many frames", "N", FromFile: false),
        new("frame-log", SettingKind.Path, "write a CSV row a frame (frame time, its split, scene loads, memory each second) to this file", "FILE", FromFile: false),
        new("frame-time", SettingKind.Number, "advance game time by exactly this many seconds each frame", "SECONDS", FromFile: false),
        new("console-output", SettingKind.Flag, "write gameplay and network diagnostics to the log"),
        new("cmdhash-opening", SettingKind.Text, "opening command-hash marker shared with the server (16 characters containing KORVEX)", "TEXT"),
        new("cmdhash-closing", SettingKind.Text, "closing command-hash marker shared with the server (11 characters containing KORVEX)", "TEXT"),
        new("touch", SettingKind.Flag, "play as on a touch screen: the left mouse button is the first finger, Space the second"),
        new("no-audio", SettingKind.Flag, "run without sound"),
        new("play", SettingKind.Path, "play this level file (either encoding) at once; your own levels are left alone", "FILE", FromFile: false),
        new("play-at", SettingKind.Number, "with --play: start this far along the lane", "Z", FromFile: false),
        new("phone-ui", SettingKind.Flag, "use the phone-style interface (larger controls, bars along the sides)"),
        new("dark-theme", SettingKind.Flag, "start with the dark interface theme"),
        new("transparency", SettingKind.Flag, "start with the interface's panels showing the blurred scene through them"),
        new("generator", SettingKind.Integer, "level generator of the play scene: 1 in chunks near the player (default), 2 the whole level at once", "N"),
    ];

    /// <summary>
    /// Holds only text that Normalise returned, keyed by option name without the dashes. An option
    /// that no source gave has no entry, which is how the getters tell "not set" from a value.
    /// </summary>
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Only records the request. Load still goes through every source afterwards, so a bad option
    /// or file throws even when help was asked for.
    /// </summary>
    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>
    /// The absolute folder in use, defaults included. Get("data-dir") differs: it returns the text
    /// as given, unexpanded, or null when the default folder was taken.
    /// </summary>
    public string DataDir { get; private set; } = "";

    /// <summary>Things worth telling the player that did not stop the start; logged once the log is open.</summary>
    public List<string> Warnings { get; } = [];

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// A missing entry and a stored "false" both read as false. The stored "false" still matters
    /// during the merge, where it lets a stronger source switch off a flag that a weaker one set.
    /// </summary>
    public bool Flag(string name) => Get(name) is "true";

    /// <summary>
    /// Null means no source gave the option. The parse relies on Normalise having stored a positive
    /// int in invariant form, so the player's locale plays no part.
    /// </summary>
    public int? Integer(string name) => Get(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;

    public float? Number(string name) => Get(name) is { } v ? float.Parse(v, CultureInfo.InvariantCulture) : null;

    /// <summary>Reads every source. Throws <see cref="ConfigurationException"/> naming the bad option, variable or line.</summary>
    public static KorvexSettings Load(string[] args, IDictionary<string, string?> environment, string defaultDataDir)
    {
        var s = new KorvexSettings();
        var fromCommandLine = s.ParseCommandLine(args);
        var fromEnvironment = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var d in Definitions)
        {
            // A variable that is set but empty is not skipped: it turns a flag off, and for the
            // other kinds Normalise rejects it.
            if (environment.TryGetValue(d.EnvironmentVariable, out var raw) && raw is not null)
            {
                fromEnvironment[d.Name] = Normalise(d, raw, $"environment variable {d.EnvironmentVariable}");
            }
        }
        // The file has no say here, since its own location depends on this folder; the definition
        // of data-dir therefore has FromFile false.
        var dataDir = fromCommandLine.GetValueOrDefault("data-dir") ?? fromEnvironment.GetValueOrDefault("data-dir") ?? defaultDataDir;
        // Variables in %NAME% form are expanded first, then a relative path is resolved against
        // the current directory.
        s.DataDir = Path.GetFullPath(Environment.ExpandEnvironmentVariables(dataDir));
        var fromFile = ReadFile(Path.Combine(s.DataDir, FileName), s.Warnings);
        // The three loops must stay in this order, because each overwrites what the one before it
        // stored. With width 800 in the file, 1024 in the environment and 1280 on the command
        // line, the table ends with 1280.
        foreach (var (k, v) in fromFile)
        {
            s.values[k] = v;
        }
        foreach (var (k, v) in fromEnvironment)
        {
            s.values[k] = v;
        }
        foreach (var (k, v) in fromCommandLine)
        {
            s.values[k] = v;
        }
        // Runs after the merge so that windowed wins over fullscreen whichever source each came
        // from; readers then need to ask only for fullscreen.
        if (s.Flag("windowed"))
        {
            s.values.Remove("fullscreen");
        }
        return s;
    }

    /// <summary>The storage folder of the platform: $XDG_DATA_HOME/Korvex, else ~/.local/share/Korvex; the application-data folder elsewhere.</summary>
    public static string PlatformDataDir(IDictionary<string, string?> environment)
    {
        if (OperatingSystem.IsLinux())
        {
            // A blank variable counts as unset, otherwise Path.Combine would yield a path relative
            // to the current directory.
            var xdg = environment.TryGetValue("XDG_DATA_HOME", out var x) && !string.IsNullOrWhiteSpace(x) ? x : null;
            var home = environment.TryGetValue("HOME", out var h) && !string.IsNullOrWhiteSpace(h) ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(xdg ?? Path.Combine(home!, ".local", "share"), "Korvex");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Korvex");
    }

    /// <summary>
    /// Returns normalised values without touching the table, so that Load can merge them last. An
    /// option given twice keeps its last value. The help and version switches are not in
    /// Definitions and set properties instead.
    /// </summary>
    private Dictionary<string, string> ParseCommandLine(string[] args)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "-h" or "--help")
            {
                ShowHelp = true;
                continue;
            }
            if (a is "--version")
            {
                ShowVersion = true;
                continue;
            }
            string name;
            string? inline = null;
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                throw new ConfigurationException($"unexpected argument '{a}' (options start with --; see --help)");
            }
            // Splits at the first '=' only, so a value may contain more of them. For "--width=800"
            // the index is 7, which gives the name "width" and the inline value "800".
            var eq = a.IndexOf('=');
            name = eq > 0 ? a[2..eq] : a[2..];
            if (eq > 0)
            {
                inline = a[(eq + 1)..];
            }
            var def = Definitions.FirstOrDefault(d => d.Name == name) ?? throw new ConfigurationException($"unknown option '{a}' (see --help)");
            // A flag never consumes the next argument: in "--fps false" the word "false" is then
            // reported as unexpected, while "--fps=false" works.
            if (def.Kind == SettingKind.Flag)
            {
                found[name] = inline is null ? "true" : Normalise(def, inline, $"option {def.Option}");
                continue;
            }
            // The next argument is taken whatever it looks like, and the increment keeps the loop
            // from reading it as an option. An empty inline value, as in "--width=", is not null,
            // so it goes to Normalise and fails there.
            var value = inline ?? (i + 1 < args.Length ? args[++i] : throw new ConfigurationException($"option {def.Option} needs a value ({def.ValueName})"));
            found[name] = Normalise(def, value, $"option {def.Option}");
        }
        return found;
    }

    /// <summary>
    /// A missing or blank file yields no settings; an unreadable, malformed or unknown entry throws
    /// instead of being skipped.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string path, List<string> warnings)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return result;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigurationException($"{path}: cannot be read: {e.Message}");
        }
        // Editors on some systems start UTF-8 files with a byte-order mark; the JSON reader does not expect one.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            // The mark takes three bytes in UTF-8. Column is later given this same shortened text,
            // so its offsets agree with the parser's.
            json = json[3..];
        }
        // The parser throws on input without a value, so blank files are caught before it and only
        // cause a warning.
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            warnings.Add($"{path} is empty; no settings were read from it.");
            return result;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from zero and may give no position at all, hence the
            // fallback to 0 and the added 1 in the message.
            var line = e.LineNumber ?? 0;
            throw new ConfigurationException($"{path}: line {line + 1}, column {Column(json.Span, line, e.BytePositionInLine ?? 0)}: {FirstSentence(e.Message)}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ConfigurationException($"{path}: line 1: the settings must be one JSON object");
            }
            // A name repeated in the object is visited each time, so its last value stays.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var def = Definitions.FirstOrDefault(d => d.Name == p.Name)
                    ?? throw new ConfigurationException($"{path}: unknown setting \"{p.Name}\"");
                if (!def.FromFile)
                {
                    throw new ConfigurationException($"{path}: {def.Name} can only be given on the command line or in {def.EnvironmentVariable}");
                }
                // Numbers keep their written form, leaving the kind check to Normalise: 1280 suits
                // an Integer setting, but 1280.0 is refused. Null, arrays and objects have no text
                // form here and throw.
                var raw = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new ConfigurationException($"{path}: setting \"{p.Name}\" must be a string, number or true/false"),
                };
                result[p.Name] = Normalise(def, raw, $"{path}: setting \"{p.Name}\"");
            }
        }
        return result;
    }

    /// <summary>
    /// All three sources pass through here, which keeps their rules equal. The where text starts
    /// each error message, so it must identify the source to the player.
    /// </summary>
    private static string Normalise(SettingDefinition d, string raw, string where)
    {
        switch (d.Kind)
        {
            case SettingKind.Flag:
                return raw.Trim().ToLowerInvariant() switch
                {
                    "1" or "true" or "yes" or "on" => "true",
                    "0" or "false" or "no" or "off" or "" => "false",
                    _ => throw new ConfigurationException($"{where}: '{raw}' is not true or false"),
                };
            case SettingKind.Integer:
                // Surrounding spaces, a plus sign and leading zeros are accepted but not kept: "
                // 0800 " becomes "800". Zero, negatives and numbers too large for an int are
                // rejected.
                return int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i > 0
                    ? i.ToString(CultureInfo.InvariantCulture)
                    : throw new ConfigurationException($"{where}: '{raw}' is not a positive whole number");
            case SettingKind.Number:
                // The style has no thousands separator, so "1,5" fails rather than becoming 15.
                // The finite check stops text such as "1e99", which parses to infinity in a float.
                return float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0f && float.IsFinite(f)
                    ? f.ToString(CultureInfo.InvariantCulture)
                    : throw new ConfigurationException($"{where}: '{raw}' is not a positive number");
            case SettingKind.Text when d.Name is "server" or "update-server" or "website-url" or "discord-url" or "instagram-url" or "twitter-url" or "feedback-url":
                return Uri.TryCreate(raw, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
                    ? raw.TrimEnd('/')
                    : throw new ConfigurationException($"{where}: '{raw}' is not an http or https address");
            case SettingKind.Text when d.Name == "cmdhash-opening":
                return ServerMarkers.IsValidOpening(raw) ? raw : throw new ConfigurationException($"{where}: must be {ServerMarkers.OpeningLength} plain characters containing \"{ServerMarkers.ProductName}\"");
            case SettingKind.Text when d.Name == "cmdhash-closing":
                return ServerMarkers.IsValidClosing(raw) ? raw : throw new ConfigurationException($"{where}: must be {ServerMarkers.ClosingLength} plain characters containing \"{ServerMarkers.ProductName}\"");
            // Takes paths and the remaining Text options, kept exactly as given, spaces included.
            // Whether a path exists is not checked here.
            default:
                return raw.Length > 0 ? raw : throw new ConfigurationException($"{where}: needs a value");
        }
    }

    /// <summary>The reader's message without the position it appends (given as line and column instead), on one line.</summary>
    private static string FirstSentence(string m)
    {
        // Cutting at each marker in turn leaves the text before whichever comes first. A marker at
        // position 0 is left alone, since cutting there would empty the message.
        foreach (var marker in new[] { " LineNumber:", " Path:" })
        {
            var cut = m.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0)
            {
                m = m[..cut];
            }
        }
        return m.ReplaceLineEndings(" ").Trim();
    }

    /// <summary>The 1-based column, in characters, of a byte offset into a (0-based) line of UTF-8 text.</summary>
    private static long Column(ReadOnlySpan<byte> text, long line, long bytePosition)
    {
        // Walks past one newline per line to find where the wanted line begins. If the text has
        // fewer lines, start ends at the text's length and the column comes out as 1.
        var start = 0;
        for (var l = 0; l < line && start < text.Length; l++)
        {
            var next = text[start..].IndexOf((byte)'\n');
            start = next < 0 ? text.Length : start + next + 1;
        }
        var prefix = text[start..Math.Min(text.Length, start + (int)Math.Min(bytePosition, int.MaxValue))];
        // Decoding the bytes before the error turns a byte offset into characters: after "é",
        // which takes two bytes, the offset is 2 but the column is 2 as well, not 3.
        return System.Text.Encoding.UTF8.GetCharCount(prefix) + 1;
    }

    public static string HelpText()
    {
        var lines = new List<string> { "usage: korvex [options]", "", "options:" };
        foreach (var d in Definitions)
        {
            // The column is padded to 26 characters; a longer option is not cut but pushes its
            // help text to the right.
            var left = d.Option + (d.ValueName is null ? "" : " " + d.ValueName);
            lines.Add($"  {left,-26} {d.Help}");
        }
        lines.Add($"  {"--help",-26} show this help");
        lines.Add($"  {"--version",-26} show the version");
        lines.Add("");
        // These closing lines are fixed text, so they need changing by hand if the variable prefix
        // or the set of options barred from the file changes.
        lines.Add("Every option can also be set as an environment variable (--server: KORVEX_SERVER) or, except");
        lines.Add($"the data folder and the test options, in {FileName} in the data folder ({{\"server\": \"...\"}}).");
        return string.Join('\n', lines);
    }
}
