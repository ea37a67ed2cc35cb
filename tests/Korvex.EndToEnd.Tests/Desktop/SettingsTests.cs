/*
 * Checks how settings are merged from the command line, the environment and korvex.json, and how
 * mistakes in them are reported. The tests call the loader directly, without starting the program.
 * Each has its own temporary folder, which serves as the data folder unless the arguments or the
 * environment name another.
 */
using Korvex.Desktop;

namespace Korvex.EndToEnd.Tests.Desktop;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("korvex-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Passes an empty environment when none is given, so KORVEX variables set on the machine are
    /// not handed to the loader.
    /// </summary>
    private KorvexSettings Load(string[] args, Dictionary<string, string?>? env = null)
        => KorvexSettings.Load(args, env ?? [], dir);

    [Fact]
    public void CommandLineBeatsEnvironmentWhichBeatsTheFile()
    {
        File.WriteAllText(Path.Combine(dir, "korvex.json"), """{ "server": "http://file.example", "width": 800, "height": 600, "fullscreen": true }""");
        // The server is set in all three places, the width in two and the height in the file
        // alone, so each level of precedence shows. The slash after the server address is dropped,
        // and --windowed overrides the file's fullscreen.
        var s = Load(["--server", "http://cli.example/", "--windowed"], new() { ["KORVEX_SERVER"] = "http://env.example", ["KORVEX_WIDTH"] = "1024" });
        Assert.Equal("http://cli.example", s.Get("server"));
        Assert.Equal(1024, s.Integer("width"));
        Assert.Equal(600, s.Integer("height"));
        Assert.False(s.Flag("fullscreen"));
        Assert.Equal(dir, s.DataDir);
    }

    [Fact]
    public void TheDataFolderComesFromTheCommandLineOrEnvironmentAndHoldsTheFile()
    {
        var other = Path.Combine(dir, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "korvex.json"), """{ "width": 640 }""");
        Assert.Equal(640, Load([], new() { ["KORVEX_DATA_DIR"] = other }).Integer("width"));
        // Also covers the form that joins option and value with an equals sign.
        Assert.Equal(other, Load([$"--data-dir={other}"]).DataDir);
    }

    [Theory]
    [InlineData(new[] { "--speed", "3" }, "unknown option '--speed'")]
    [InlineData(new[] { "--width" }, "option --width needs a value")]
    [InlineData(new[] { "--width", "wide" }, "option --width: 'wide' is not a positive whole number")]
    [InlineData(new[] { "--server", "ftp://x" }, "option --server: 'ftp://x' is not an http or https address")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    public void BadCommandLinesNameTheOption(string[] args, string message)
    {
        var e = Assert.Throws<ConfigurationException>(() => Load(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Lines and columns count from 1, and columns count characters, not bytes: in the second case
    /// ë takes two bytes in UTF-8, yet the 6 of 600 is at column 26, not 27.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"width\": 800,\n  \"height\" 600\n}", "line 3, column 12: '6' is invalid after a property name. Expected a ':'.")]
    [InlineData("{\n  \"name\": \"Zoë\", \"width\" 600\n}", "line 2, column 26:")]
    [InlineData("{ \"colour\": \"red\" }", "unknown setting \"colour\"")]
    [InlineData("{ \"script\": \"x\" }", "script can only be given on the command line or in KORVEX_SCRIPT")]
    [InlineData("{ \"data-dir\": \"/x\" }", "data-dir can only be given on the command line or in KORVEX_DATA_DIR")]
    [InlineData("{ \"width\": [1] }", "must be a string, number or true/false")]
    public void AMalformedSettingsFileNamesTheLine(string json, string message)
    {
        File.WriteAllText(Path.Combine(dir, "korvex.json"), json);
        var e = Assert.Throws<ConfigurationException>(() => Load([]));
        Assert.Contains("korvex.json", e.Message);
        Assert.Contains(message, e.Message);
        // The message must stay on one line, even though the JSON it describes spans several.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AByteOrderMarkIsAcceptedAndAnEmptyFileMeansNoSettings()
    {
        var file = Path.Combine(dir, "korvex.json");
        // The mark is written as raw bytes because File.WriteAllText adds none by default.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. """{ "width": 700 }"""u8.ToArray()]);
        Assert.Equal(700, Load([]).Integer("width"));

        File.WriteAllText(file, " \n");
        var s = Load([]);
        // Null means not set, so a caller can tell a missing width from a given one.
        Assert.Null(s.Integer("width"));
        Assert.Contains(s.Warnings, w => w.Contains("korvex.json is empty", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePlatformFolderFollowsXdg()
    {
        // XDG_DATA_HOME wins when both are set; otherwise the folder falls under .local/share in
        // HOME.
        Assert.Equal("/x/data/Korvex", KorvexSettings.PlatformDataDir(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/x/data", ["HOME"] = "/home/u" }));
        Assert.Equal("/home/u/.local/share/Korvex", KorvexSettings.PlatformDataDir(new Dictionary<string, string?> { ["HOME"] = "/home/u" }));
    }
}
