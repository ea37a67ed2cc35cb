/*
 * Runs the DataStructures save and load calls against real files in a temporary folder and checks
 * the bytes, the decoded result and the log output. The constructor hooks Capture to the static
 * Log.messageLogged, so messages logged during a test collect in lines. xUnit creates a new
 * instance for each test, so folder and lines start fresh, and Dispose unhooks the handler and
 * deletes the folder. Because AssertOneTimingLine demands exactly one line and then empties the
 * list, each call that logs has to be checked or cleared before the next one.
 */
using System.Text.RegularExpressions;
using Korvex.Engine.Core;

namespace Korvex.Tests.Level;

public sealed class DataStructuresFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvex-levels-").FullName;
    private readonly List<string> lines = [];

    public DataStructuresFileTests()
    {
        Log.messageLogged += Capture;
    }

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance reachable and go on filling
        // its list after the test has ended.
        Log.messageLogged -= Capture;
        // Tests leave files and subfolders behind, and without the recursive flag Delete throws on
        // a folder that is not empty.
        Directory.Delete(folder, recursive: true);
    }

    private void Capture(LogLevel level, string message) => lines.Add(message);

    private string PathOf(string name) => Path.Combine(folder, name);

    private void AssertOneTimingLine(string verb, string engine)
    {
        var line = Assert.Single(lines);
        // The number may carry a fraction and an exponent, since a very short time can print like
        // "1.5E-05".
        Assert.Matches(new Regex($"^{verb} took [0-9]+(\\.[0-9]+)?(E-?[0-9]+)?ms using {engine} engine\\.$"), line);
        // Emptying the list lets the next call be checked on its own line.
        lines.Clear();
    }

    [Fact]
    public void Saves_and_loads_in_both_encodings_with_a_timing_line_each()
    {
        var level = LevelAssert.Sample();
        // The subfolder does not exist in the fresh folder, so the save passes only if it creates
        // the missing directory.
        var path = PathOf("downloaded-levels/42.level");
        DataStructures.SerializeLevel(level, path);
        AssertOneTimingLine("Serialization", "Lightning");
        // The file must hold the bare encoding, with nothing before or after it.
        Assert.Equal(DataStructures.EncodeLightning(level), File.ReadAllBytes(path));
        LevelAssert.Same(level, DataStructures.DeserializeLevel(path, LevelSerializationEngine.Lightning));
        AssertOneTimingLine("Deserialization", "Lightning");

        var old = PathOf("old.level");
        DataStructures.SerializeLevelOld(level, old);
        AssertOneTimingLine("Serialization", "Indev");
        LevelAssert.Same(level, DataStructures.DeserializeLevel(old, LevelSerializationEngine.Indev));
        AssertOneTimingLine("Deserialization", "Indev");
    }

    [Fact]
    public void A_missing_file_is_absent_and_silent()
    {
        Assert.Null(DataStructures.DeserializeLevel(PathOf("nothing.level"), LevelSerializationEngine.Lightning));
        Assert.Null(DataStructures.DeserializeLevel(PathOf("nothing.level"), LevelSerializationEngine.Indev));
        Assert.Null(DataStructures.DeserializeDownloadedLevels(PathOf("downloaded-levels/database.dat")));
        // An absent file gives null before any timing starts, so none of the three calls may log.
        Assert.Empty(lines);
    }

    [Fact]
    public void An_unknown_engine_decodes_nothing_but_still_logs_its_number()
    {
        var path = PathOf("wip.level");
        DataStructures.SerializeLevel(LevelAssert.Sample(), path);
        // Drops the save's own timing line so that only the load's line is counted below.
        lines.Clear();
        // The file itself is valid, so the null comes from the engine number. An enum value
        // without a name prints as its digits, which is why the log line says "2".
        Assert.Null(DataStructures.DeserializeLevel(path, (LevelSerializationEngine)2));
        AssertOneTimingLine("Deserialization", "2");
    }

    [Fact]
    public void A_decoding_error_reaches_the_caller_without_a_timing_line()
    {
        var path = PathOf("broken.level");
        // 0x95 announces five elements and only the first follows, so Lightning runs out of input;
        // the other two decoders must reject the same bytes.
        File.WriteAllBytes(path, [0x95, 0x02]);
        Assert.Throws<LevelDecodingException>(() => DataStructures.DeserializeLevel(path, LevelSerializationEngine.Lightning));
        Assert.Throws<LevelDecodingException>(() => DataStructures.DeserializeLevel(path, LevelSerializationEngine.Indev));
        Assert.Throws<LevelDecodingException>(() => DataStructures.DeserializeDownloadedLevels(path));
        Assert.Empty(lines);
    }

    [Fact]
    public void Bytes_of_unknown_encoding_are_tried_as_Indev_then_Lightning()
    {
        var level = LevelAssert.Sample();
        LevelAssert.Same(level, DataStructures.DeserializeLevel(DataStructures.EncodeIndev(level)));
        AssertOneTimingLine("Deserialization", "Indev");
        // Indev is tried first and fails here, yet just one line may appear: the failed attempt
        // must not log.
        LevelAssert.Same(level, DataStructures.DeserializeLevel(DataStructures.EncodeLightning(level)));
        AssertOneTimingLine("Deserialization", "Lightning");
        Assert.Throws<LevelDecodingException>(() => DataStructures.DeserializeLevel([0x01, 0x02]));
        Assert.Empty(lines);
    }

    [Fact]
    public void The_database_is_written_silently_and_replaced_whole()
    {
        var path = PathOf("downloaded-levels/database.dat");
        var database = new DownloadedLevelDatabase { levels = [new BrowserLevel { id = 1, name = "One" }] };
        DataStructures.SerializeDownloadedLevels(database, path);
        database.levels.Add(new BrowserLevel { id = 2, name = "Two" });
        // The second save goes over the existing file, so reading back both names shows that the
        // new content replaced the old.
        DataStructures.SerializeDownloadedLevels(database, path);
        Assert.Equal(["One", "Two"], DataStructures.DeserializeDownloadedLevels(path)!.levels!.Select(l => l.name));
        Assert.Empty(lines);
        // One file in the directory after two saves means that no temporary file stays behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_error_reaches_the_caller_and_keeps_the_old_file()
    {
        var path = PathOf("wip.level");
        DataStructures.SerializeLevel(new Korvex.Level { theme = 1 }, path);
        var before = File.ReadAllBytes(path);
        lines.Clear();
        // A directory where the file should go cannot be replaced by a rename.
        var blocked = PathOf("blocked.level");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => DataStructures.SerializeLevel(LevelAssert.Sample(), blocked));
        Assert.Empty(lines);
        Assert.Equal(before, File.ReadAllBytes(path));
        // The two entries are wip.level and the blocked directory; a third would be a leftover of
        // the failed save.
        Assert.Equal(2, Directory.GetFileSystemEntries(folder).Length);
    }
}
