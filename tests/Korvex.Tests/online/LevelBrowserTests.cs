/*
 * Drives the menu's level browsers through whole player journeys: listing, downloading, playing,
 * working offline, recovering from errors and opening a level in the builder. OnlineGame supplies
 * a server seeded with the shipped levels and a headless host, and Listed opens a browser and runs
 * frames until the wanted number of levels is shown. Tests then click items and check the active
 * scene, the files in the storage folder, the offline database, the popup and the log lines.
 * Server addresses, the session token and the reachability override are static, so changing one
 * affects the requests that follow. HalfSentLevel plays a server that stops midway.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Net;
using Korvex.Engine.Storage;
using Korvex.Engine.Tests.Net;
using Korvex.Testing;

namespace Korvex.Tests.Online;

/// <summary>The menu's level browsers against the real server, seeded with the shipped levels as at a first start.</summary>
public sealed class LevelBrowserTests : IAsyncLifetime
{
    private OnlineGame game = null!;
    private readonly List<string> lines = [];

    private HeadlessHost Host => game.Host;

    public async Task InitializeAsync()
    {
        game = await OnlineGame.StartAsync(s =>
        {
            s.SeedOnFirstStart = true;
            s.SampleLevelsFolder = SampleLevels.Folder;
        });
        // This has to follow StartAsync, because the server's address and the host's storage
        // folder are known only once the game is running.
        GameStartup.Configure(new GameOptions { StorageFolder = game.Host.StorageFolder, ServerBaseAddress = game.Server.BaseUrl });
        Log.messageLogged += OnLog;
        Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
    }

    public async Task DisposeAsync()
    {
        // The log event is static and outlives this instance, so the handler is removed before the
        // game shuts down.
        Log.messageLogged -= OnLog;
        await game.DisposeAsync();
    }

    private void OnLog(LogLevel level, string message) => lines.Add(message);

    // The shipped levels in the order of their files, which is the order the first start publishes them in reverse.
    private static readonly List<SampleLevel> Shipped = SampleLevels.Load().OrderBy(s => Path.GetFileName(s.path), StringComparer.Ordinal).ToList();

    /// <summary>
    /// The length is decoded from the level's own file, so expected texts follow the shipped levels
    /// when those change.
    /// </summary>
    private static int LengthOf(SampleLevel level) => DataStructures.DecodeLightning(File.ReadAllBytes(level.path))!.length;

    /// <summary>
    /// Can be called again at any point of a test: the menu scene is loaded only if another one is
    /// active, and the panel is shown only if it is not already. The popup is hidden first so that
    /// one left open does not cover the browser.
    /// </summary>
    private LevelBrowser OpenBrowser(bool wip = false)
    {
        if (SceneManager.GetActiveScene().name != LucentUIScene.Name)
        {
            Host.LoadScene(LucentUIScene.Name);
            Host.RunSeconds(0.3f);
        }
        var events = LucentUIEvents.Instance!;
        LucentUIManager.Instance!.blackoutPopup!.Hide();
        var panel = wip ? events.wipLevelBrowserShowable! : events.levelBrowserShowable!;
        if (panel.currentState != State.Shown)
        {
            panel.Show();
        }
        Host.RunFrame();
        return panel.GetComponentInChildren<LevelBrowser>()!;
    }

    private LevelBrowser Listed(int count, bool wip = false)
    {
        var browser = OpenBrowser(wip);
        // The count alone could be met by an older list, so the loading overlay must be gone as
        // well. The message gives the count reached when the limit runs out.
        Assert.True(Host.RunUntil(() => browser.loadingOverlay is { activeSelf: false } && (wip ? browser.ShownWipLevels.Count : browser.ShownLevels.Count) == count, 600),
            $"listed {(wip ? browser.ShownWipLevels.Count : browser.ShownLevels.Count)} levels, wanted {count}");
        // One more frame lets the layout create the items that callers fetch with ItemAt.
        Host.RunFrame();
        return browser;
    }

    private static void ClickRow(LevelBrowser browser, int row) => browser.layout!.ItemAt(row)!.GetComponent<Button>()!.OnClick();

    private bool PlaySceneLoaded() => Host.RunUntil(() => SceneManager.GetActiveScene().name == GameScene.Name, 600);

    /// <summary>
    /// A null result is turned into an empty list, so callers can compare ids without a separate
    /// check for a database that gives none.
    /// </summary>
    private static List<int> Database() => (DataStructures.DeserializeDownloadedLevels(GlobalManager.DownloadedLevelsDB)?.levels ?? []).Select(l => l.id).ToList();

    /// <summary>
    /// Reaches the server's own storage through its service container, so a test can delete or
    /// replace a published file without a request.
    /// </summary>
    private Korvex.Server.Storage.IFileStore ServerFiles => ((Korvex.Server.ServerContext)game.Server.Services.GetService(typeof(Korvex.Server.ServerContext))!).Files;

    /// <summary>
    /// Gives null until the popup has reached its Shown state, so waiting for a title also waits
    /// for the popup to finish opening.
    /// </summary>
    private static string? PopupTitle() => LucentUIManager.Instance?.blackoutPopup is { currentState: State.Shown } p ? p.titleText?.text : null;

    [Fact]
    public void ANewPlayerSeesTheShippedLevelsGentlestFirstAndDownloadsAndPlaysOneThenComesBack()
    {
        var browser = Listed(Shipped.Count);
        // The files are published in reverse, and the listing still has to come out in file order
        // with the first file on top.
        Assert.Equal(Shipped.Select(l => l.name), browser.ShownLevels.Select(l => l.name));
        Assert.Equal($"{Shipped.Count} / {Shipped.Count} levels", browser.filterResultsText!.text);
        var card = browser.layout!.ItemAt(0)!.GetComponent<LevelBrowserItem>()!;
        Assert.Equal(("First Steps", "KorvexTeam", LengthOf(Shipped[0]) + "m"), (card.levelNameText!.text, card.levelAuthorText!.text, card.levelLengthText!.text));
        Assert.Equal(ThemeCatalogue.Swatch(Shipped[0].theme)!.Value.name, card.themeText!.text);
        // Nobody has played them yet, and still each shows the stars the solver measured, not "New".
        Assert.Equal(Shipped.Select(l => l.difficulty), browser.ShownLevels.Select(l => l.difficultyRating));
        Assert.All(Shipped, l => Assert.InRange(l.difficulty, 1, 5));
        // A level of difficulty 2 starts with two stars, and the colour tag after them opens the
        // part drawn differently.
        Assert.StartsWith(new string('\u2605', Shipped[0].difficulty) + "<color=", card.difficultyText!.text, StringComparison.Ordinal);
        Assert.DoesNotContain("New", card.difficultyText.text, StringComparison.Ordinal);
        var first = browser.ShownLevels[0];

        ClickRow(browser, 0);
        Assert.True(PlaySceneLoaded());
        // The play scene learns what to load from static fields, so they must name the clicked
        // level and must not mark it as an editor preview.
        Assert.Equal((first.id, "First Steps", "KorvexTeam", false), (Generator.CurrentLevelID, Generator.CurrentLevelName, Generator.CurrentLevelAuthor, Generator.IsEditorPreview));
        Assert.Equal((first.id, "First Steps"), (LevelGenerator.CurrentLevelID, LevelGenerator.CurrentLevelName));
        Assert.True(File.Exists(LevelBrowser.FileOf(first.id)));
        Assert.Equal([first.id], Database());
        Host.RunSeconds(0.5f);

        // Calling the exit handler directly stands for leaving the level. It must load the menu
        // and also open the browser again without a click.
        Generator.OnExit!();
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name == LucentUIScene.Name, 600));
        Assert.True(Host.RunUntil(() => LucentUIEvents.Instance?.levelBrowserShowable?.currentState == State.Shown, 120), "the browser is open again");
        browser = Listed(Shipped.Count);
        // The flag comes from a fresh listing, which has to notice the file stored by the play
        // above.
        Assert.True(browser.ShownLevels.Single(l => l.id == first.id).downloaded);
    }

    [Fact]
    public async Task TheOfflineDatabaseIsPrunedOfLevelsTheServerNoLongerListsAndAStoredLevelPlaysWithoutARequest()
    {
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        // Ids count up from 1 and the files are published in reverse, so the first shipped file
        // gets the highest id, which equals the number of levels.
        var id = Shipped.Count;
        File.Copy(Shipped[0].path, LevelBrowser.FileOf(id));
        // The server does not list 999, so that entry must be removed. The other one is listed and
        // keeps its place, but its old name must give way to the server's.
        DataStructures.SerializeDownloadedLevels(new DownloadedLevelDatabase
        {
            levels = [new BrowserLevel { id = 999, name = "Gone" }, new BrowserLevel { id = id, name = "Old name", engine = 1 }],
        }, GlobalManager.DownloadedLevelsDB);

        var browser = Listed(Shipped.Count);
        Assert.Equal([id], Database());
        Assert.Contains("Gone is invalid!", lines);
        var stored = Assert.Single(browser.ShownLevels, l => l.id == id);
        Assert.Equal(("First Steps", true), (stored.name, stored.downloaded));

        // The server's copy is gone, so a play can only come from the stored file.
        await ServerFiles.DeleteAsync(Korvex.Server.Storage.FileNames.Level(id));
        ClickRow(browser, browser.ShownLevels.ToList().IndexOf(stored));
        Assert.True(PlaySceneLoaded());
        Assert.Equal(id, Generator.CurrentLevelID);
    }

    [Fact]
    public void WithoutANetworkTheDeviceLevelsAndTheShippedOnesAreListedAndPlayable()
    {
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        File.Copy(Shipped[2].path, LevelBrowser.FileOf(77));
        DataStructures.SerializeDownloadedLevels(new DownloadedLevelDatabase { levels = [new BrowserLevel { id = 77, name = "Canyon Run", username = "mara", length = 900, engine = 1 }] },
            GlobalManager.DownloadedLevelsDB);
        // The override is set before the browser opens, so that its first listing already takes
        // the offline path.
        Network.reachabilityOverride = NetworkReachability.NotReachable;

        // One stored level is added to the shipped ones. Its file has the same content as a
        // shipped level, yet it is listed separately under its own id.
        var browser = Listed(Shipped.Count + 1);
        Assert.True(browser.IsOffline);
        Assert.True(browser.ShownLevels.All(l => l.downloaded));
        Assert.Equal(LevelBrowser.OfflineNotice, browser.statusText!.text);
        Assert.True(browser.statusBar!.activeSelf);

        var shipped = browser.ShownLevels.ToList().FindIndex(l => l.name == Shipped[1].name);
        ClickRow(browser, shipped);
        Assert.True(PlaySceneLoaded());
        // A shipped level is played from its own path and is not copied to the download folder
        // first.
        Assert.Equal(Shipped[1].path, Generator.PlayFilePath);
    }

    [Fact]
    public void AnUnreadableOfflineDatabaseListsNothingFromItAndIsRewrittenByTheNextFetch()
    {
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        // Three bytes are no readable database, and the short length also lets the test see below
        // when the file has been replaced.
        File.WriteAllBytes(GlobalManager.DownloadedLevelsDB, [1, 2, 3]);
        Network.reachabilityOverride = NetworkReachability.NotReachable;
        // Shipped levels listed from the device have ids below zero, so a list of only negative
        // ids proves that nothing came from the database.
        Assert.All(Listed(Shipped.Count).ShownLevels, l => Assert.True(l.id < 0));
        Assert.Contains(lines, l => l.StartsWith("The offline database could not be read", StringComparison.Ordinal));

        Network.reachabilityOverride = null;
        OpenBrowser().RefreshLevels(true);
        // The file growing past three bytes shows that the fetch wrote a new one. It lists no
        // levels, since none has been downloaded.
        Assert.True(Host.RunUntil(() => File.ReadAllBytes(GlobalManager.DownloadedLevelsDB).Length > 3, 600));
        Assert.Empty(Database());
    }

    [Fact]
    public void AnUnreachableServerListsTheDeviceLevelsAndRetryFindsItAgain()
    {
        var server = game.Server.BaseUrl;
        // Only the first address fails, and the device still counts as connected. That is why the
        // notice is the one for an unreachable server and not the offline one.
        GlobalManager.Initialise("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort(), server, Host.StorageFolder);
        var browser = Listed(Shipped.Count);
        Assert.True(browser.IsOffline);
        Assert.Equal(LevelBrowser.UnreachableNotice, browser.statusText!.text);
        Assert.All(browser.ShownLevels, l => Assert.True(l.id < 0));

        GlobalManager.Initialise(server, server, Host.StorageFolder);
        browser.RefreshLevels(true);
        // The number of levels is the same in both lists, so the positive ids are what show that
        // the server's list has replaced the device's.
        Assert.True(Host.RunUntil(() => !browser.IsOffline && browser.ShownLevels.Count == Shipped.Count && browser.ShownLevels.All(l => l.id > 0), 600));
        Assert.False(browser.statusBar!.activeSelf);
    }

    [Fact]
    public void AnEndedSessionFallsBackToTheSignedOutListWithANotice()
    {
        game.SignUpAndSignIn("runner@example.org", "Runner01", "Lane-Runner-9");
        // The changed token makes the server refuse the session. It still answers, so the browser
        // must not count as offline and fetches the list again as a signed-out player.
        GlobalManager.SessionToken += "stale";
        var browser = Listed(Shipped.Count);
        Assert.False(browser.IsOffline);
        Assert.Equal(LevelBrowser.SessionEndedNotice, browser.statusText!.text);
        // The request layer signs the player out once, in words; the browser adds no error of its own.
        Assert.Equal("Signed out", PopupTitle());
    }

    /// <summary>
    /// The two faults fail at different steps. The damaged file arrives whole but cannot be
    /// decoded, while the cut-off one ends after 2000 of the 4000 bytes promised. Both must leave
    /// the stored copy as it was.
    /// </summary>
    [Theory]
    [InlineData("damaged")]
    [InlineData("cut off")]
    public async Task ABadDownloadKeepsThePreviousCopyAndTheDatabaseAndSaysSo(string fault)
    {
        var browser = Listed(Shipped.Count);
        var level = browser.ShownLevels[0];
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        // The last shipped level stands in as the old copy because it differs from the one being
        // downloaded, so an overwrite would show in the comparison below.
        var previous = File.ReadAllBytes(Shipped[^1].path);
        File.WriteAllBytes(LevelBrowser.FileOf(level.id), previous);
        using var cutOff = new HalfSentLevel();
        if (fault == "damaged")
        {
            await ServerFiles.WriteAsync(Korvex.Server.Storage.FileNames.Level(level.id), Encoding.ASCII.GetBytes("not a level at all"));
        }
        else
        {
            // The address changes only after the listing, so the list comes from the real server
            // and only the download meets the broken one.
            GlobalManager.Initialise(cutOff.BaseAddress, cutOff.BaseAddress, Host.StorageFolder);
        }

        ClickRow(browser, 0);
        Assert.True(Host.RunUntil(() => PopupTitle() is not null, 600));
        Assert.Equal(fault == "damaged" ? "Level could not be read" : "Download failed", PopupTitle());
        Host.RunSeconds(0.3f);
        Assert.Equal(LucentUIScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(previous, File.ReadAllBytes(LevelBrowser.FileOf(level.id)));
        Assert.Empty(Database());
        // A failed download must also leave no temporary file behind and no progress entry that
        // would keep the item looking busy.
        Assert.Empty(Directory.GetFiles(GlobalManager.DownloadedLevelsPath, "*.tmp*"));
        Assert.Null(browser.DownloadProgress(level.id));
    }

    [Fact]
    public void ADownloadShowsHowFarItHasGotOnItsItemAndThenPlays()
    {
        var browser = Listed(Shipped.Count);
        var bytes = File.ReadAllBytes(Shipped[0].path);
        using var trickle = new HalfSentLevel(bytes);
        GlobalManager.Initialise(trickle.BaseAddress, trickle.BaseAddress, Host.StorageFolder);
        var item = browser.layout!.ItemAt(0)!.GetComponent<LevelBrowserItem>()!;
        item.OnClick();
        // The server stops at half of the file, so the bar should rest near 0.5. The wide range
        // allows for how the bytes arrive.
        Assert.True(Host.RunUntil(() => item.progressBar!.entity.activeSelf && item.progressBar.fillAmount is > 0.3f and < 0.7f, 600),
            $"progress shown: {item.progressBar!.entity.activeSelf}, {item.progressBar.fillAmount}");
        // This click lands while the download is still running and must not disturb it. Once the
        // rest is released, the stored file has to match the source byte for byte.
        item.OnClick();
        trickle.Release();
        Assert.True(PlaySceneLoaded());
        Assert.Equal(bytes, File.ReadAllBytes(LevelBrowser.FileOf(browser.ShownLevels[0].id)));
    }

    [Fact]
    public void TheBuildPanelListsTheWorkInProgressLevelsUnderTheCreateItemAndOpensOneInTheBuilder()
    {
        var userId = game.SignUpAndSignIn("builder@example.org", "Builder01", "Block-Layer-7");
        GlobalManager.Username = "Builder01";
        var bytes = File.ReadAllBytes(Shipped[1].path);
        var fields = GameRequests.Fields(("userid", userId), ("wiplevelid", "-1"), ("levelname", "Neon Drift"), ("levellength", "600"), ("leveliscompletable", "1"), ("levelengine", "1"));
        Assert.Equal("0", game.Send("uploadwiplevel", "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine", fields, new("levelfile", bytes)).status);

        // The create item takes row 0 and is not counted as a level, so the one uploaded level is
        // found in row 1.
        var browser = Listed(1, wip: true);
        Assert.NotNull(browser.layout!.ItemAt(0)!.GetComponent<WIPLevelCreateItem>());
        var item = browser.layout.ItemAt(1)!.GetComponent<WIPLevelBrowserItem>()!;
        Assert.Equal(("Neon Drift", LengthOf(Shipped[1]) + "m", true), (item.levelNameText!.text, item.levelLengthText!.text, item.completableIcon!.activeSelf));
        Assert.StartsWith("Last edited ", item.dateEditedText!.text);

        // Without both create templates there is no create item.
        var createCard = browser.wipCreateItemCard;
        browser.wipCreateItemCard = null;
        browser.RefreshLevels(false);
        // One frame is enough after a refresh with false, whereas the tests wait for a request
        // after a refresh with true.
        Host.RunFrame();
        Assert.NotNull(browser.layout.ItemAt(0)!.GetComponent<WIPLevelBrowserItem>());
        browser.wipCreateItemCard = createCard;
        browser.RefreshLevels(false);
        Host.RunFrame();
        // The refresh rebuilds the rows, so the item is looked up again before it is clicked.
        item = browser.layout.ItemAt(1)!.GetComponent<WIPLevelBrowserItem>()!;

        Network.reachabilityOverride = NetworkReachability.NotReachable;
        item.OnClick();
        Host.RunSeconds(0.3f);
        // Without a network the click must neither write the working file nor leave the menu. The
        // same click succeeds below once the override is lifted.
        Assert.False(File.Exists(GlobalManager.CurrentWIPLevel));
        Assert.Equal(LucentUIScene.Name, SceneManager.GetActiveScene().name);

        Network.reachabilityOverride = null;
        item.OnClick();
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name == LevelBuilderScene.Name, 600));
        Assert.Equal(("Neon Drift", false), (LevelBuilder.LevelName, LevelBuilder.CreateNewLevel));
        Assert.Equal(bytes, File.ReadAllBytes(GlobalManager.CurrentWIPLevel));
    }

    /// <summary>
    /// A level server that sends half of a file and then hangs up, or, given the file, sends its first half and the
    /// rest only once released.
    /// </summary>
    private sealed class HalfSentLevel : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which BaseAddress reads back from the started
        /// listener.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly byte[]? file;
        /// <summary>
        /// Continuations run asynchronously so that Release returns at once and does not send the
        /// second half on the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public HalfSentLevel(byte[]? file = null)
        {
            this.file = file;
            // Listening starts before the constructor returns, so the address is valid at once and
            // an early connection waits in the queue.
            listener.Start();
            _ = Task.Run(ServeAsync);
        }

        /// <summary>
        /// TrySetResult allows repeated calls, and a release that comes before the server waits for
        /// it is not lost.
        /// </summary>
        public void Release() => released.TrySetResult();

        public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        private async Task ServeAsync()
        {
            try
            {
                while (true)
                {
                    // Clients are served one after another, and the connection closes at the end
                    // of a turn. Without a file that happens right after the first half, which is
                    // the hang-up the client sees.
                    using var client = await listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // The request is read once and ignored, so any path gets the same answer.
                    _ = await stream.ReadAsync(buffer);
                    var body = file ?? new byte[4000];
                    // The header promises the full length although only half follows at first.
                    // This lets the client work out its progress and notice a body that ends
                    // early.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n"));
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await stream.FlushAsync();
                    if (file is not null)
                    {
                        await released.Task;
                        await stream.WriteAsync(body.AsMemory(body.Length / 2));
                        await stream.FlushAsync();
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
            }
        }

        /// <summary>
        /// Stopping the listener makes the pending accept throw, and the catch above turns that
        /// into a quiet end of the serving loop.
        /// </summary>
        public void Dispose() => listener.Stop();
    }
}
