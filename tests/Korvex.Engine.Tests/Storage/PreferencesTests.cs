/*
 * Checks that preferences survive a reopen, an interrupted save and an unreadable file.
 * Preferences, AtomicFile and Log are static, so each test opens the store on its own temporary
 * folder and Dispose undoes the shared state afterwards. Calling Open again on the same folder
 * stands for a restart of the program.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("korvex-prefs-").FullName;

    /// <summary>
    /// The rename hook goes first, since a throwing hook left in place would break later saves in
    /// other tests. The store is detached before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        AtomicFile.beforeRename = null;
        Preferences.Detach();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void ValuesSurviveASaveAndReopen()
    {
        Preferences.Open(folder);
        Preferences.SetInt("UIVolume", 7);
        Preferences.SetFloat("Sensitivity", 0.25f);
        Preferences.SetString("Name", "Ünïcode ✓");
        Preferences.SetInt("Gone", 1);
        Preferences.DeleteKey("Gone");
        Preferences.Save();
        Preferences.Open(folder);
        Assert.Equal(7, Preferences.GetInt("UIVolume"));
        Assert.Equal(0.25f, Preferences.GetFloat("Sensitivity"));
        Assert.Equal("Ünïcode ✓", Preferences.GetString("Name"));
        Assert.False(Preferences.HasKey("Gone"));
        Assert.Equal(-3, Preferences.GetInt("Missing", -3));
        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Open(folder);
        Assert.False(Preferences.HasKey("UIVolume"));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameKeepsTheOldFile()
    {
        Preferences.Open(folder);
        Preferences.SetInt("MusicVolume", 3);
        Preferences.Save();
        Preferences.SetInt("MusicVolume", 9);
        string? leftover = null;
        // Runs after the temporary file is written and before it replaces the real one. The copy
        // is taken because the failed save may clean up its own temporary file.
        AtomicFile.beforeRename = temp =>
        {
            // What a crash leaves: a complete temporary file and no rename.
            leftover = temp + ".copy";
            File.Copy(temp, leftover);
            throw new IOException("power cut");
        };
        // The IOException from the hook does not reach the caller: a failed save returns normally.
        Preferences.Save();
        AtomicFile.beforeRename = null;
        // Cutting the five characters of ".copy" puts the leftover back under the temporary name,
        // as if the process had died there.
        File.Move(leftover!, leftover![..^5]);
        Preferences.Open(folder);
        Assert.Equal(3, Preferences.GetInt("MusicVolume"));
        // Only the preferences file remains, so opening the store also removed the stale temporary
        // file.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ACorruptFileIsSetAsideOnceAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), content);
        var warnings = new List<string>();
        Log.messageLogged += (level, m) =>
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(m);
            }
        };
        Preferences.Open(folder);
        Log.ClearListeners();
        Assert.False(Preferences.HasKey("x"));
        // Exactly one warning is expected per unreadable file, and its content must be kept
        // unchanged under the .corrupt name.
        Assert.Single(warnings);
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder, Preferences.FileName + ".corrupt")));
        Preferences.SetInt("x", 1);
        Preferences.Save();
        Preferences.Open(folder);
        Assert.Equal(1, Preferences.GetInt("x"));
    }

    [Fact]
    public void EveryUnreadableFileIsKeptUnderItsOwnNumber()
    {
        var file = Path.Combine(folder, Preferences.FileName);
        // Each Open moves the bad file aside, so the next round starts with the name free. The
        // first gets .corrupt and later ones count from .corrupt.2, so an earlier copy is not
        // overwritten.
        foreach (var content in new[] { "{ first", "{ second", "{ third" })
        {
            File.WriteAllText(file, content);
            Preferences.Open(folder);
        }
        Log.ClearListeners();
        Assert.Equal("{ first", File.ReadAllText(file + ".corrupt"));
        Assert.Equal("{ second", File.ReadAllText(file + ".corrupt.2"));
        Assert.Equal("{ third", File.ReadAllText(file + ".corrupt.3"));
    }
}
