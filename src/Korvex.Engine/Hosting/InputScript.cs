/*
 * Turns the text of an input script into a checked, time-ordered list of steps. Parse takes each
 * line apart, has Validate try its arguments, and sorts the steps before the private constructor
 * wraps them. Arguments stay strings, so ScriptPlayer calls the same Parse helpers again when a
 * step runs. Checking up front makes a mistyped key or number fail at loading and not in the
 * middle of a run.
 */
using System.Globalization;
using System.Numerics;
using Korvex.Engine.Input;

namespace Korvex.Engine.Hosting;

/// <summary>One timed action of an input script.</summary>
public sealed record ScriptStep(float time, string command, string[] args, int line);

/// <summary>
/// A script of timed inputs and screenshots, one step a line: "SECONDS COMMAND ARGS", with '#'
/// comments. Commands: press KEY, release KEY, tap KEY, hold KEY SECONDS, mouse X Y, down [BUTTON],
/// up [BUTTON], click X Y [BUTTON], scroll DY, type TEXT, touch ID X Y, touchmove ID X Y,
/// touchup ID, screenshot PATH, log TEXT, quit. Times are seconds of real time since start.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Lower case, because Parse lowers the word before looking it up. A command added here also
    /// needs a case in ScriptPlayer.Run, whose switch has no default and would skip it silently.
    /// </summary>
    private static readonly HashSet<string> Commands = ["press", "release", "tap", "hold", "mouse", "down", "up", "click", "scroll", "type", "touch", "touchmove", "touchup", "screenshot", "log", "quit"];

    private InputScript(List<ScriptStep> steps) => this.steps = steps;

    public IReadOnlyList<ScriptStep> steps { get; }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses a script; a bad line throws a <see cref="FormatException"/> naming the line.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var list = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var hash = raw.IndexOf('#');
            // Only '\n' splits the lines, so Trim also drops the '\r' of Windows line ends. The
            // cut at '#' applies to free text too: '5 log run #2' logs 'run'.
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0f)
            {
                throw new FormatException($"{source}:{i + 1}: expected 'SECONDS COMMAND ...', got '{line}'");
            }
            var cmd = parts[1].ToLowerInvariant();
            if (!Commands.Contains(cmd))
            {
                throw new FormatException($"{source}:{i + 1}: unknown command '{parts[1]}'");
            }
            // Free text is cut from the line itself, as joining the parts would lose repeated
            // spaces. In '1.5 log hello' the search starts at 3, past the time, finds 'log' at 4
            // and keeps what follows from 7 on. These commands get exactly one argument, empty
            // when nothing follows.
            var args = cmd is "type" or "log" or "screenshot"
                ? [line[(line.IndexOf(parts[1], parts[0].Length, StringComparison.Ordinal) + parts[1].Length)..].Trim()]
                : parts[2..];
            var step = new ScriptStep(t, cmd, args, i + 1);
            Validate(step, source);
            list.Add(step);
        }
        // List.Sort is not stable, so the line number keeps steps with equal times in the order
        // written.
        list.Sort((a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.line.CompareTo(b.line));
        return new InputScript(list);
    }

    /// <summary>
    /// The parsed values are dropped; only the exceptions matter. ElementAtOrDefault turns a
    /// missing argument into null, which the Parse helpers reject like bad text.
    /// </summary>
    private static void Validate(ScriptStep s, string source)
    {
        string Where() => $"{source}:{s.line}";
        switch (s.command)
        {
            case "press" or "release" or "tap":
                _ = ParseKey(s.args.ElementAtOrDefault(0), Where());
                break;
            case "hold":
                _ = ParseKey(s.args.ElementAtOrDefault(0), Where());
                _ = ParseFloat(s.args.ElementAtOrDefault(1), Where());
                break;
            case "mouse" or "click":
                _ = ParseFloat(s.args.ElementAtOrDefault(0), Where());
                _ = ParseFloat(s.args.ElementAtOrDefault(1), Where());
                break;
            case "scroll":
                _ = ParseFloat(s.args.ElementAtOrDefault(0), Where());
                break;
            case "touch" or "touchmove":
                _ = ParseFloat(s.args.ElementAtOrDefault(0), Where());
                _ = ParseFloat(s.args.ElementAtOrDefault(1), Where());
                _ = ParseFloat(s.args.ElementAtOrDefault(2), Where());
                break;
            case "touchup":
                _ = ParseFloat(s.args.ElementAtOrDefault(0), Where());
                break;
            case "screenshot" when s.args[0].Length == 0:
                throw new FormatException($"{Where()}: screenshot needs a file path");
        }
    }

    internal static Key ParseKey(string? name, string where)
        => Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None ? k : throw new FormatException($"{where}: '{name}' is not a key name");

    /// <summary>
    /// A missing button means Left, and so does a name that does not parse.
    /// </summary>
    internal static MouseButton ParseButton(string? name)
        => name is null ? MouseButton.Left : Enum.TryParse<MouseButton>(name, true, out var b) ? b : MouseButton.Left;

    internal static float ParseFloat(string? s, string where)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new FormatException($"{where}: '{s}' is not a number");

    /// <summary>
    /// Reads two arguments starting at from; the touch commands pass 1 to step over the ID.
    /// </summary>
    internal static Vector2 ParsePoint(string[] args, int from, string where)
        => new(ParseFloat(args.ElementAtOrDefault(from), where), ParseFloat(args.ElementAtOrDefault(from + 1), where));
}
