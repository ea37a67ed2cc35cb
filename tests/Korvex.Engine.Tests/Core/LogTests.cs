/*
 * Writes two messages through the log into a temporary folder and checks the lines of korvex.log
 * for the time stamp, the warning prefix and the removal of styling tags.
 */
using System.Text.RegularExpressions;
using Korvex.Engine.Core;

namespace Korvex.Engine.Tests.Core;

/// <summary>The log is process-wide and every host closes its file on disposal, so these run alone.</summary>
[CollectionDefinition(nameof(LogTests), DisableParallelization = true)]
[Collection(nameof(LogTests))]
public sealed class LogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvex-log-").FullName;

    public void Dispose()
    {
        // Closed before the folder is deleted, because an open file can block deletion on some
        // platforms.
        Log.CloseFile();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void TheFileCarriesDatedPlainLines()
    {
        // The console switch is static, so its value is kept and put back afterwards.
        var console = Log.toConsole;
        Log.toConsole = false;
        Log.OpenFile(folder);
        Log.Info("<b><color=#ffd700>Level Complete!</color></b> in List<int> time");
        Log.Warning("plain <size=30>and small</size>");
        Log.CloseFile();
        Log.toConsole = console;

        var lines = File.ReadAllLines(Path.Combine(folder, "korvex.log"));
        var complete = Assert.Single(lines, l => l.Contains("Level Complete!", StringComparison.Ordinal));
        // The styling tags go but the <int> stays, so angle brackets alone do not make a tag.
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} Level Complete! in List<int> time$"), complete);
        Assert.Contains(lines, l => l.EndsWith("[warn] plain and small", StringComparison.Ordinal));
    }
}
