/*
 * Follows play reports from PlayReportSender to the server's store, and through PlayReportQueue, a
 * file on the device, when a report cannot be delivered or must wait. Each test gets its own
 * server and signed-in player, sets Generator.CurrentLevelID to choose the level, then drives the
 * sending routines frame by frame. Results are read straight from the store, so totals can be
 * checked even while the game points at a dead address. PlayReportCourier is the component that
 * retries queued reports as frames run.
 */
using System.Collections;
using Korvex.Engine.Tests.Net;
using Korvex.Server.Storage;
using Korvex.Testing;

namespace Korvex.Tests.Online;

/// <summary>Play reports from the game to the real server on 127.0.0.1, and the queue that keeps them when it cannot be reached.</summary>
public sealed class PlayStatisticsTests : IAsyncLifetime
{
    private OnlineGame game = null!;
    private int me;
    private string token = "";

    /// <summary>
    /// xUnit creates a new instance and awaits this before each test, which is why the fields can
    /// start out empty. The id and token are kept so that PointAt can restore the session.
    /// </summary>
    public async Task InitializeAsync()
    {
        game = await OnlineGame.StartAsync();
        me = int.Parse(game.SignUpAndSignIn("stats@example.org", "StatRunner", "Lane-Runner-9"), System.Globalization.CultureInfo.InvariantCulture);
        token = GlobalManager.SessionToken!;
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    /// <summary>
    /// Length is narrowed to a short, so keep it at 32767 or below.
    /// </summary>
    private static global::Korvex.Level Lane(int length) => new() { theme = 1, audioStyle = 1, length = (short)length, tiles = [new LevelTile(1, 0, 0, 20, null)] };

    /// <summary>Points the game at another server address, still signed in.</summary>
    private void PointAt(string address)
    {
        // The session values are written after Initialise, so they hold whatever it does to them.
        GlobalManager.Initialise(address, address, game.Host.StorageFolder);
        (GlobalManager.UserID, GlobalManager.SessionToken, GlobalManager.Username, GlobalManager.IsLoggedIn) = (me, token, "StatRunner", true);
    }

    private void Run(IEnumerator routine) => FrameLoop.RunRoutine(game.Host, routine, 20);

    private async Task<(long Played, long Won, long Gems)> MyTotalsAsync()
    {
        // A player without a leaderboard row counts as all zeros. Only the first 100 rows are
        // looked at.
        var row = (await game.Store.LeaderboardAsync(100)).SingleOrDefault(r => r.UserId == me);
        return row is null ? (0, 0, 0) : (row.GamesPlayed, row.GamesWon, row.Gems);
    }

    [Fact]
    public async Task Only_signed_in_plays_of_server_levels_are_reported_and_a_win_adds_a_gem()
    {
        Generator.CurrentLevelID = await game.PublishAsync(me, Lane(300));

        // A win adds one to the gems collected: 3 + 1 = 4. The lost play below adds just its 3,
        // giving 7.
        Run(PlayReportSender.Report(didWin: true, gemCount: 3));
        Assert.Equal((1L, 1L, 4L), await MyTotalsAsync());
        Run(PlayReportSender.Report(didWin: false, gemCount: 3));
        Assert.Equal((2L, 1L, 7L), await MyTotalsAsync());

        // Preview, signed out and level -1 are tried one at a time, each undone before the next,
        // so that each condition must stop the report by itself.
        Generator.IsEditorPreview = true;
        Run(PlayReportSender.Report(true, 3));
        Generator.IsEditorPreview = false;
        GlobalManager.IsLoggedIn = false;
        Run(PlayReportSender.Report(true, 3));
        GlobalManager.IsLoggedIn = true;
        var shipped = Generator.CurrentLevelID;
        Generator.CurrentLevelID = -1;
        Run(PlayReportSender.Report(true, 3));
        Generator.CurrentLevelID = shipped;

        Assert.Equal((2L, 1L, 7L), await MyTotalsAsync());
        // Unchanged totals alone could mean the reports were queued; the missing file shows they
        // were not.
        Assert.False(File.Exists(PlayReportQueue.FilePath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_play_scene_reports_a_finished_play_once_and_a_preview_never(bool preview)
    {
        var level = await game.PublishAsync(me, Lane(100));
        var server = game.Server.BaseUrl;
        using var play = new Korvex.Tests.Gameplay.Player.RealLevel(game.Host, ownsHost: false, null, Lane(100), 85f, false, loggedIn: true);
        // The play scene starts offline; the finish is what reports, so the game is pointed at the server before it.
        PointAt(server);
        Generator.CurrentLevelID = level;
        Generator.IsEditorPreview = preview;
        play.Player.gemCount = 3;
        Assert.True(FrameLoop.RunUntil(game.Host, () => play.Player.isCompleted, 20));
        // Completion only starts the report, so frames must go on running for it to reach the
        // server. In the preview case the same wait gives a wrong report time to show up.
        game.Host.RunSeconds(2f);

        Assert.Equal(preview ? (0L, 0L, 0L) : (1L, 1L, 4L), await MyTotalsAsync());
        Assert.Empty(PlayReportQueue.PendingFor(me));
    }

    [Fact]
    public async Task A_report_made_while_the_server_is_away_is_sent_once_in_order_when_it_is_back()
    {
        Generator.CurrentLevelID = await game.PublishAsync(me, Lane(300));
        var server = game.Server.BaseUrl;
        // Nothing listens on this port, so both sends fail and the reports stay in the queue.
        PointAt("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort());

        Run(PlayReportSender.Report(didWin: true, gemCount: 5));
        Run(PlayReportSender.Report(didWin: false, gemCount: 2));
        // Kept for later: queued[0] is sent a second time below with the same id.
        var queued = PlayReportQueue.PendingFor(me);
        Assert.Equal([true, false], queued.Select(r => r.won));
        Assert.Equal((0L, 0L, 0L), await MyTotalsAsync());

        // The server comes back; the courier sends both, the older first, and the queue empties.
        PointAt(server);
        var courier = new Korvex.Engine.Core.Entity("Courier").AddComponent<PlayReportCourier>();
        // Clears any wait left by the failed sends, so the courier need not sit it out.
        PlayReportSender.NextAttemptAt = 0f;
        // The queue file is removed once its last report is gone, so its absence means everything
        // was dealt with.
        Assert.True(FrameLoop.RunUntil(game.Host, () => !File.Exists(PlayReportQueue.FilePath), 20));
        // Two plays, one win, and 5 + 1 + 2 = 8 gems.
        Assert.Equal((2L, 1L, 8L), await MyTotalsAsync());
        var plays = await game.Store.CountPlaysAsync();
        Assert.Equal(2, plays);

        // An answer lost on the way: the same report goes again, sooner than the lane can be run, and is not counted twice.
        PlayReportQueue.Add(queued[0]);
        Run(PlayReportSender.SendPending());
        Assert.Equal((2L, 1L, 8L), await MyTotalsAsync());
        // The repeated report still leaves the queue, though it changed no totals.
        Assert.Empty(PlayReportQueue.PendingFor(me));
        Korvex.Engine.Core.Entity.Destroy(courier.entity);
    }

    [Fact]
    public async Task A_report_the_server_will_never_count_is_dropped_and_does_not_hold_back_the_next()
    {
        var level = await game.PublishAsync(me, Lane(300));
        // The first report names a level that was not published, the second claims 9999 gems on a
        // real one. Both stand ahead of the good report in the queue.
        PlayReportQueue.Add(new PlayReport(Guid.NewGuid().ToString(), me, 987_654, true, 1));
        PlayReportQueue.Add(new PlayReport(Guid.NewGuid().ToString(), me, level, true, 9999));
        // Another account's report waits for its own player.
        PlayReportQueue.Add(new PlayReport(Guid.NewGuid().ToString(), me + 1, level, false, 0));
        Generator.CurrentLevelID = level;

        Run(PlayReportSender.Report(false, 1));

        // Just the lost play with one gem was counted; neither of the refused wins left a trace.
        Assert.Equal((1L, 0L, 1L), await MyTotalsAsync());
        Assert.Equal([me + 1], PlayReportQueue.Load().Select(r => r.userId));
    }

    [Fact]
    public void An_unreadable_queue_is_set_aside_and_the_next_report_starts_a_new_one()
    {
        File.WriteAllText(PlayReportQueue.FilePath, "{ not json");
        // Load does the setting aside: it returns an empty list and leaves the bad text under the
        // ".corrupt" name, so the Add below starts from nothing.
        Assert.Empty(PlayReportQueue.Load());
        Assert.True(File.Exists(PlayReportQueue.FilePath + ".corrupt"));
        PlayReportQueue.Add(new PlayReport("a", me, 1, true, 1));
        Assert.Single(PlayReportQueue.Load());
    }
}

/// <summary>A report the server asks to wait for is kept, in its place, and sent after the wait.</summary>
public sealed class PlayReportWaitTests : IAsyncLifetime
{
    private OnlineGame game = null!;

    public async Task InitializeAsync() => game = await OnlineGame.StartAsync(s =>
    {
        // One play per account and level each second: the second report in the test is refused at
        // first, yet the wait stays short.
        s.RateLimits.PlaysPerAccountAndLevel = 1;
        s.RateLimits.PlayWindow = TimeSpan.FromSeconds(1);
    });

    public async Task DisposeAsync() => await game.DisposeAsync();

    [Fact]
    public async Task A_report_refused_for_now_waits_for_the_named_time_and_is_then_counted()
    {
        var me = int.Parse(game.SignUpAndSignIn("wait@example.org", "WaitRunner", "Lane-Runner-9"), System.Globalization.CultureInfo.InvariantCulture);
        Generator.CurrentLevelID = await game.PublishAsync(me, new global::Korvex.Level { length = 100, tiles = [] });
        var courier = new Korvex.Engine.Core.Entity("Courier").AddComponent<PlayReportCourier>();
        // Checks often, so that the queued report goes out soon after its wait ends.
        courier.checkInterval = 0.1f;
        game.Host.RunFrame();

        FrameLoop.RunRoutine(game.Host, PlayReportSender.Report(false, 1), 20);
        FrameLoop.RunRoutine(game.Host, PlayReportSender.Report(false, 2), 20);
        // The report with 1 gem was counted at once; the one with 2 is held.
        Assert.Equal([2], PlayReportQueue.PendingFor(me).Select(r => r.gems));
        // The wait comes from the one-second window. The lower bound allows for time already
        // passed, the upper for rounding.
        Assert.InRange(PlayReportSender.NextAttemptAt - Korvex.Engine.Core.Time.unscaledTime, 0.5f, 1.01f);

        Assert.True(FrameLoop.RunUntil(game.Host, () => PlayReportQueue.PendingFor(me).Count == 0, 20));
        var row = (await game.Store.LeaderboardAsync(10)).Single(r => r.UserId == me);
        // Both plays count in the end, with 1 + 2 = 3 gems and no win bonus.
        Assert.Equal((2L, 3L), (row.GamesPlayed, row.Gems));
    }
}
