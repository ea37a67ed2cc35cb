/*
 * Checks which form fields the level browser sends and when it sends nothing, by reading back the
 * requests recorded by a canned loopback server. The constructor points the game at that server,
 * and the test then loads the menu scene and shows the browser panel in a headless host.
 * LevelRequests picks the listing requests out of the recording, so their number tells whether a
 * step went to the network. Process-wide state is reset before and after the test.
 */
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Engine.Tests.Net;
using Korvex.Testing;

namespace Korvex.Tests.Online;

/// <summary>What the level browser asks the server, seen from a stand-in server that records every request.</summary>
public sealed class LevelBrowserRequestTests : IDisposable
{
    /// <summary>
    /// Two records are separated by a semicolon, and the level name is the third field of each. The
    /// server below puts the status 0 and a colon in front.
    /// </summary>
    private const string Listing = "3|9|Alpha Run|300|0|1|mara|1|0|1;8|9|Beta Drift|600|1|0|zed|4|1|1";
    private readonly LoopbackHttpServer server = new(r => r.path == "/server.php" ? CannedResponse.Text("0:" + Listing) : CannedResponse.Text("missing", 404, "Not Found"));
    private readonly HeadlessHost host;

    public LevelBrowserRequestTests()
    {
        // The reset has to come before the host and the configuration, since both would otherwise
        // start from state left by an earlier test.
        ProcessState.Reset();
        host = new HeadlessHost(frameTime: 1f / 60f);
        GameStartup.Configure(new GameOptions { StorageFolder = host.StorageFolder, ServerBaseAddress = server.BaseAddress });
        Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        ProcessState.Reset();
    }

    /// <summary>
    /// The menu may send other actions to the same path, so only requests whose action is getlevels
    /// are counted.
    /// </summary>
    private List<Dictionary<string, string>> LevelRequests() => server.Requests
        .Select(r => r.FormFields().ToDictionary(f => f.Key, f => f.Value))
        .Where(f => f.GetValueOrDefault("action") == "getlevels").ToList();

    [Fact]
    public void SignedOutTheListingNamesNoPlayerSignedInItNamesThePlayerAndAModeChangeAsksNothing()
    {
        host.LoadScene(LucentUIScene.Name);
        host.RunSeconds(0.3f);
        var panel = LucentUIEvents.Instance!.levelBrowserShowable!;
        panel.Show();
        var browser = panel.GetComponentInChildren<LevelBrowser>()!;
        Assert.True(host.RunUntil(() => browser.ShownLevels.Count == 2, 300));
        var signedOut = Assert.Single(LevelRequests());
        Assert.False(signedOut.ContainsKey("userid"));
        Assert.Equal("action", signedOut["cmdhashtarget"]);

        GlobalManager.UserID = 57;
        GlobalManager.IsLoggedIn = true;
        browser.RefreshLevels(true);
        // The old list already has two levels, so the wait also asks for the second request.
        Assert.True(host.RunUntil(() => LevelRequests().Count == 2 && browser.ShownLevels.Count == 2, 300));
        var signedIn = LevelRequests()[1];
        Assert.Equal(("57", "userid"), (signedIn["userid"], signedIn["cmdhashtarget"]));

        browser.UpdateLevelFilterSearchQuery("BETA");
        browser.SetDisplayMode(1);
        host.RunSeconds(0.3f);
        // The count stays at two because the search and the display mode work on the list already
        // fetched. The query in capitals still finds "Beta Drift".
        Assert.Equal(2, LevelRequests().Count);
        Assert.Equal(LevelBrowser.DisplayMode.Compact, browser.displayMode);
        Assert.Equal(["Beta Drift"], browser.ShownLevels.Select(l => l.name));
        var row = browser.layout!.ItemAt(0)!;
        Assert.Equal((browser.compactItemHeight, "Beta Drift"), (row.GetComponent<RectTransform>()!.sizeDelta.Y, row.GetComponent<LevelBrowserItem>()!.levelNameText!.text));
        Assert.Equal("1 / 2 levels", browser.filterResultsText!.text);
    }
}
