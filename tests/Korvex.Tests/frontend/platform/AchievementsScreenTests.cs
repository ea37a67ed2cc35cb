/*
 * Runs the menu scene in a headless host, presses its achievements button and reads the texts of
 * the panel that opens. The constructor clears process-wide state, sets up the offline game and
 * starts collecting log messages, all before the test loads a scene. Dispose undoes this in turn,
 * deleting the storage folder only after the host is gone.
 */
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Tests.Frontend.Platform;

/// <summary>The achievements screen as a player reaches it from the menu, over the achievements kept on the device.</summary>
public sealed class AchievementsScreenTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvex-achievements-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly List<string> lines = [];

    public AchievementsScreenTests()
    {
        ProcessState.Reset();
        host = new HeadlessHost(folder, frameTime: 0.02f);
        OfflineGame.Configure(host);
        Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
        Log.messageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string message) => lines.Add(message);

    public void Dispose()
    {
        // The log event outlives the test, so a handler left attached would go on collecting lines
        // from later tests.
        Log.messageLogged -= OnLog;
        host.Dispose();
        ProcessState.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Finds the "State" text by the name of its parent row; Single throws when the row is missing
    /// or appears twice.
    /// </summary>
    private static string RowState(string id) => Entity.FindObjectsOfType<Text>().Single(t => t.entity.name == "State" && t.transform.parent!.entity.name == "Achievement " + id).text;

    [Fact]
    public void TheMenusAchievementsButtonOpensTheScreenWithWhatThisDeviceHasUnlocked()
    {
        // Reported before the menu loads, so the screen has one unlocked achievement to show
        // beside the locked ones.
        PhoneGamesService.ReportProgress(Achievements.CompletedLevel, 100d);
        host.LoadScene(LucentUIScene.Name);
        host.RunSeconds(0.3f);
        // Read after the menu has run for 0.3 s, so a sign-in made at start-up is already in the
        // baseline. The connection flag is taken before the click as well, because it decides
        // whether the click may add a sign-in.
        var signIns = PhoneGamesService.SignInsStarted;
        var connected = GlobalManager.IsConnectedToGooglePlay;

        var button = Entity.FindObjectsOfType<TextButton>().Single(b => b.entity.name == "AchievementsButton");
        button.onClick.Invoke();
        host.RunSeconds(0.5f);

        var panel = Entity.FindObjectsOfType<Popup>().Single(p => p.entity.name == "AchievementsPanel");
        Assert.Equal(State.Shown, panel.currentState);
        Assert.StartsWith("Unlocked ", RowState(Achievements.CompletedLevel));
        Assert.Equal("Locked", RowState(Achievements.KilledByBlock));
        Assert.Equal("1 of 4 unlocked on this device", Entity.FindObjectsOfType<Text>().Single(t => t.entity.name == "Summary").text);
        Assert.Contains($"google play games : {connected}", lines);
        // The menu's start-up signed in already; opening the screen does not sign in again.
        Assert.Equal(connected ? signIns : signIns + 1, PhoneGamesService.SignInsStarted);
    }
}
