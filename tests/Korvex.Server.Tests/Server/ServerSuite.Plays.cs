/*
 * Tests which play reports the server counts and which it turns away: completed runs that follow
 * too soon on the last play, too many reports at once, and the same report sent twice. The first
 * two tests share a ManualClock with the server, so the waits are exact and only Advance makes
 * time pass. Accepted reports answer "1", and BoardRowOf reads the leaderboard to confirm what was
 * really added.
 */
using System.Globalization;

namespace Korvex.Server.Tests;

public abstract partial class ServerSuite
{
    /// <summary>
    /// Reads the board without signing in. Single throws when the account has no row or more than
    /// one, so call it only after a counted play.
    /// </summary>
    private static async Task<string[]> BoardRowOf(RunningServer server, Account a)
    {
        var board = await server.NewClient().SendAsync("getleaderboard", "action");
        return board.Body.Split(';').Select(r => r.Split('|')).Single(r => r[0] == Id(a));
    }

    [SkippableFact]
    public async Task A_burst_of_completed_plays_counts_only_what_the_level_allows()
    {
        var clock = new ManualClock();
        // The burst limit is the other test's; here only the time a run takes refuses.
        await using var server = await StartAsync(s => s.RateLimits.PlaysPerAccountAndLevel = 100, clock: clock);
        var author = await SignUpAsync(server);
        var player = await SignUpAsync(server);
        // 300 units at Regular (11 units/s) take 27 s at best; a pad to Extreme (19 units/s) makes it 16 s.
        var level = await PublishAsync(server, author, LevelBytes.Simple(300));
        var rocketBytes = LevelBytes.Make(300, false, (14, 0, 0, 1, [("SPspeed", 5)]));
        var rocket = await PublishAsync(server, author, rocketBytes, "Rocket");

        // The clock stands still while all 60 run, so whichever report is counted first makes the
        // others too early.
        var answers = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => player.Client.PlayedWithHeadersAsync(player.Id, level, 1, 2)));
        Assert.Single(answers, a => a.Body == "1");
        Assert.All(answers.Where(a => a.Body != "1"), a =>
        {
            Assert.StartsWith("-5:", a.Body, StringComparison.Ordinal);
            Assert.NotNull(a.RetryAfter);
        });
        Assert.Equal(["1", "1", "2"], (await BoardRowOf(server, player))[1..4]);

        clock.Advance(TimeSpan.FromSeconds(15));
        // 15 s have passed and 7 are still missing, so a completed play is accepted after 22 s,
        // about four fifths of the 27 s a perfect run takes.
        var tooQuick = await player.Client.PlayedAsync(player.Id, level, 1, 1);
        Assert.Equal("-5:This level cannot be completed that quickly after your last play of it. Try again in 7 seconds.", tooQuick);
        clock.Advance(TimeSpan.FromSeconds(7));
        // 15 + 7 = 22 s since the counted play: the refused report in between did not start the
        // wait again.
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, level, 1, 1));

        // The first completed play of a level cannot be judged; the next one is, against that level's top speed.
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, rocket, 1, 1));
        // The best time here is 300 / 19, just under 16 s. 12 s is refused and 13 s accepted,
        // about the same four fifths as above.
        clock.Advance(TimeSpan.FromSeconds(12));
        Assert.StartsWith("-5:", await player.Client.PlayedAsync(player.Id, rocket, 1, 1), StringComparison.Ordinal);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, rocket, 1, 1));
    }

    [SkippableFact]
    public async Task Failed_plays_are_limited_per_account_and_level_and_a_teleporter_shortens_the_run()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(s => s.RateLimits.PlaysPerAccountAndLevel = 5, clock: clock);
        var author = await SignUpAsync(server);
        var player = await SignUpAsync(server);
        var other = await SignUpAsync(server);
        // An entry at 10 and its exit at 990: 20 units to run, under two seconds at Regular.
        var warp = await PublishAsync(server, author, LevelBytes.Make(1000, false,
            (13, 0, 0, 10, [("TPid", 3), ("TPtype", 0)]), (13, 0, 0, 990, [("TPid", 3), ("TPtype", 1)])));
        var plain = await PublishAsync(server, author, LevelBytes.Simple(300), "Plain");

        // Failed plays are not held to the time of a run, so all five pass with the clock standing
        // still and the sixth meets the limit of 5.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal("1", await player.Client.PlayedAsync(player.Id, warp, 0, 0));
        }
        var refused = await player.Client.PlayedWithHeadersAsync(player.Id, warp, 0, 0);
        Assert.Equal("-5:Too many plays of this level reported at once. Try again in 1 minute.", refused.Body);
        Assert.Equal(60, refused.RetryAfter);
        // Other levels and other players are not held back.
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, plain, 0, 0));
        Assert.Equal("1", await other.Client.PlayedAsync(other.Id, warp, 0, 0));

        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, warp, 1, 1));
        // Running all 1000 units at 11 units/s would take about 91 s, so accepting a second
        // completed play after 2 s shows that the teleporter's shortcut is taken into account.
        clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, warp, 1, 1));
    }

    [SkippableFact]
    public async Task A_report_sent_again_with_its_id_is_counted_once()
    {
        await using var server = await StartAsync();
        var author = await SignUpAsync(server);
        var player = await SignUpAsync(server);
        var level = await PublishAsync(server, author, LevelBytes.Simple(300));
        var id = Guid.NewGuid().ToString();

        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, level, 1, 4, id));
        // Resent at once: too soon for a new completed play, but it is the same play, answered as counted.
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, level, 1, 4, id));
        // Eight copies of a new id race each other. Each is answered "1", but only one may be
        // added to the totals.
        var parallel = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => player.Client.PlayedAsync(player.Id, level, 0, 2, "retry-" + id)));
        Assert.All(parallel, a => Assert.Equal("1", a));
        // Two plays, one of them completed, and 4 + 2 = 6; a repeat counted twice would raise the
        // first and last numbers.
        Assert.Equal(["2", "1", "6"], (await BoardRowOf(server, player))[1..4]);

        // Another player's id space is their own.
        var other = await SignUpAsync(server);
        Assert.Equal("1", await other.Client.PlayedAsync(other.Id, level, 0, 1, id));

        // Ids that are empty, hold a space or a semicolon, or run to 65 characters are refused;
        // the 42 characters of "retry-" plus a Guid passed above.
        foreach (var bad in new[] { "", "has space", "semi;colon", new string('a', 65) })
        {
            Assert.StartsWith("-2:", await player.Client.PlayedAsync(player.Id, level, 0, 1, bad), StringComparison.Ordinal);
        }
        Assert.Equal(["2", "1", "6"], (await BoardRowOf(server, player))[1..4]);
    }
}
