/*
 * Tests the level and leaderboard requests end to end: a level is uploaded as work in progress,
 * changed, published, listed and played, and the raw text of the answers is checked. A test starts
 * its own server with StartAsync, signs accounts up and sends requests through their clients.
 * UploadWipAsync and PublishWipAsync do the two steps a level goes through, and publishing
 * succeeds only once the admin command verify has run for the account. Refusals come back as
 * negative numbers; lists separate rows with ';' and fields with '|', so a change to the field
 * order breaks the indexes used here.
 */
using System.Globalization;

namespace Korvex.Server.Tests;

public abstract partial class ServerSuite
{
    /// <summary>
    /// Names the same fields, in the same order, as the pairs Modify sends in the test below;
    /// change the two together.
    /// </summary>
    protected const string WipTargets = "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine";

    [SkippableFact]
    public async Task Work_in_progress_levels_are_listed_and_served_to_their_owner_only()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var b = await SignUpAsync(server);
        var first = LevelBytes.Simple(300);
        var wip = await UploadWipAsync(a, first, "Half Done", completable: "0");

        var list = await a.Client.SendAsync("getwiplevels", "userid", ("userid", Id(a)));
        var row = list.Body.Split('|');
        // The fields are id, name, length, completable, a date and the engine number. The 300
        // agrees with both the uploaded bytes and the levellength that UploadWipAsync sends.
        Assert.Equal(6, row.Length);
        Assert.Equal(wip.ToString(CultureInfo.InvariantCulture), row[0]);
        Assert.Equal(["Half Done", "300", "0"], row[1..4]);
        Assert.True(DateTime.TryParse(row[4], CultureInfo.InvariantCulture, out _));
        Assert.Equal("1", row[5]);

        var path = $"/wiplevels/{a.Id}-{wip}.level";
        AssertFile(first, await a.Client.GetAsync(path));
        // A request without a token gets 401, while one with another player's token gets 403, so
        // "not signed in" and "not yours" stay distinct.
        Assert.Equal(401, (await a.Client.GetAsync(path, withToken: false)).Code);
        Assert.Equal(403, (await b.Client.GetAsync(path)).Code);
        Assert.Equal(403, (await b.Client.GetAsync($"/wiplevels/{a.Id}-{wip}.level")).Code);
        Assert.Equal("-4", (await b.Client.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Status);

        var second = LevelBytes.Simple(450);
        (string, string)[] Modify(Account who) =>
            [("userid", Id(who)), ("wiplevelid", wip.ToString(CultureInfo.InvariantCulture)), ("levelname", "Now Done"), ("levellength", "450"), ("leveliscompletable", "1"), ("levelengine", "1")];
        // Modify(b) sends b's own id with b's own token, so the account itself is in order and the
        // -4 comes from the level belonging to a.
        Assert.Equal("-4", (await b.Client.SendWithFileAsync("modifywiplevel", WipTargets, second, Modify(b))).Status);
        var changed = await a.Client.SendWithFileAsync("modifywiplevel", WipTargets, second, Modify(a));
        Assert.Equal(wip.ToString(CultureInfo.InvariantCulture), changed.Body.Split('|')[0]);
        AssertFile(second, await a.Client.GetAsync(path));
        // The prefix ends before the date field, whose value the test cannot predict.
        Assert.StartsWith($"{wip}|Now Done|450|1|", (await a.Client.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Body, StringComparison.Ordinal);

        // A refused upload leaves the stored file as it was, and no temporary files behind.
        Assert.Equal("-6", (await a.Client.SendWithFileAsync("modifywiplevel", WipTargets, LevelBytes.Simple(50), Modify(a))).Status);
        AssertFile(second, await a.Client.GetAsync(path));
        Assert.Empty(FilesIn(server, "wiplevels", "*.tmp"));
    }

    [SkippableFact]
    public async Task Publishing_needs_a_verified_account_and_the_owners_work_in_progress_level()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var b = await SignUpAsync(server);
        var level = LevelBytes.Simple(320);
        var wip = await UploadWipAsync(a, level, "Publish Me");
        // The owner publishes the right level here, so the missing verification is what is
        // refused. The same call succeeds further down, once verify has run.
        Assert.Equal("-4", (await PublishWipAsync(a, wip, level, "Publish Me")).Status);

        Assert.Equal(0, (await server.AdminAsync("verify", a.Email)).Code);
        // b is verified too, so that the -4 below can only come from b not owning the level. An id
        // that does not exist gets -3 instead.
        Assert.Equal(0, (await server.AdminAsync("verify", b.Email)).Code);
        Assert.Equal("-4", (await PublishWipAsync(b, wip, level)).Status);
        Assert.Equal("-3", (await PublishWipAsync(a, 999_999, level)).Status);
        var published = await PublishWipAsync(a, wip, level, "Publish Me");
        Assert.Equal("0", published.Status);
        var id = long.Parse(published.Body, CultureInfo.InvariantCulture);

        // Publishing the same work again replaces the level rather than listing it twice.
        var better = LevelBytes.Simple(640);
        // Compares status and body together, so the second publishing must answer with the same
        // level id as the first.
        Assert.Equal(published, await PublishWipAsync(a, wip, better, "Publish Me Again"));
        AssertFile(better, await server.NewClient().GetAsync($"/levels/{id}.level"));

        var listing = await server.NewClient().SendAsync("getlevels", "action");
        var rows = listing.Body.Split(';');
        Assert.Single(rows);
        // PublishWipAsync sends a levellength of 300 whatever the bytes are, yet the row says 640:
        // the listed length does not come from that form field.
        Assert.Equal([id.ToString(CultureInfo.InvariantCulture), Id(a), "Publish Me Again", "640", "0", "1", a.Username, "0", "0", "1"], rows[0].Split('|'));
    }

    [SkippableFact]
    public async Task Listings_carry_completion_difficulty_certification_and_the_touch_flag()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock: clock);
        var author = await SignUpAsync(server);
        var player = await SignUpAsync(server);
        var calm = await PublishAsync(server, author, LevelBytes.Simple(300), "Calm Lane");
        var wip = await UploadWipAsync(author, LevelBytes.Make(800, jumping: true), "Jumpy");
        // This works without another verify because PublishAsync already verified the author when
        // it published "Calm Lane"; moving that call below this one would get a refusal.
        var jumpy = long.Parse((await PublishWipAsync(author, wip, LevelBytes.Make(800, jumping: true), "Jumpy")).Body, CultureInfo.InvariantCulture);
        var fastBytes = LevelBytes.Make(900, false, (14, 0, 0, 50, [("SPspeed", 5), ("SPmusic", 1)]));
        wip = await UploadWipAsync(author, fastBytes, "Rocket");
        var rocket = long.Parse((await PublishWipAsync(author, wip, fastBytes, "Rocket")).Body, CultureInfo.InvariantCulture);

        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, calm, 1, 4));
        // Failed plays may follow each other at once, with the clock standing still; only
        // completed ones are held to the time a run takes.
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal("1", await player.Client.PlayedAsync(player.Id, jumpy, 0, 2));
        }
        // A completed play reported right after the last play of the same level would be refused
        // with -5, so time must pass before the one success.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("1", await player.Client.PlayedAsync(player.Id, jumpy, 1, 3));
        Assert.Equal(0, (await server.AdminAsync("certify", calm.ToString(CultureInfo.InvariantCulture))).Code);

        // Keys each row by its level id, so a level listed twice makes ToDictionary throw and
        // fails the test.
        Dictionary<long, string[]> Rows(string body) => body.Split(';').Select(r => r.Split('|')).ToDictionary(r => long.Parse(r[0], CultureInfo.InvariantCulture));
        var mine = Rows((await player.Client.SendAsync("getlevels", "userid", ("userid", Id(player)))).Body);
        // certified, mobile-friendly, not yet rated, completed, Lightning
        Assert.Equal(["1", "1", "0", "1", "1"], [mine[calm][4], mine[calm][5], mine[calm][7], mine[calm][8], mine[calm][9]]);
        Assert.Equal("1", mine[jumpy][8]);
        // Nobody has played this level, so it is neither completed nor, further down, rated.
        Assert.Equal("0", mine[rocket][8]);
        Assert.Equal("0", mine[jumpy][5]);
        Assert.Equal("0", mine[rocket][5]);
        Assert.Equal("5", mine[jumpy][7]); // 9 of 10 plays failed
        Assert.Equal("0", mine[rocket][7]);
        // Newest published comes first, and certifying the oldest level does not lift it. The
        // check relies on the dictionary giving its keys back in the order they were added, which
        // holds while nothing is removed.
        Assert.Equal(new[] { rocket, jumpy, calm }, mine.Keys.ToArray());

        var anonymous = Rows((await server.NewClient().SendAsync("getlevels", "action")).Body);
        Assert.All(anonymous.Values, r => Assert.Equal("0", r[8]));
        // Naming a user without that user's token is refused.
        Assert.Equal("-4", (await author.Client.SendAsync("getlevels", "userid", ("userid", Id(player)))).Status);
    }

    [SkippableFact]
    public async Task Play_reports_are_validated_and_counted_on_the_leaderboard()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(clock: clock);
        var author = await SignUpAsync(server);
        var p1 = await SignUpAsync(server);
        var p2 = await SignUpAsync(server);
        var level = await PublishAsync(server, author, LevelBytes.Simple(100));

        // The last two arguments are whether the run was completed (1 or 0) and a number that the
        // leaderboard adds up.
        Assert.Equal("1", await p1.Client.PlayedAsync(p1.Id, level, 1, 4));
        Assert.Equal("1", await p1.Client.PlayedAsync(p1.Id, level, 0, 3));
        Assert.Equal("1", await p2.Client.PlayedAsync(p2.Id, level, 1, 51));
        // Level length 100 at 11 units/s takes about 9 s, so ten seconds are enough for p2's
        // second completed play to be accepted.
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal("1", await p2.Client.PlayedAsync(p2.Id, level, 1, 0));

        // The token belongs to p1 but the report names p2, so a player cannot report plays for
        // someone else.
        Assert.StartsWith("-4:", await p1.Client.PlayedAsync(p2.Id, level, 1, 1), StringComparison.Ordinal);
        Assert.StartsWith("-3:", await p1.Client.PlayedAsync(p1.Id, 987_654, 1, 1), StringComparison.Ordinal);
        // 51 was accepted for this level above, so 52 pins the upper bound. The next two lines do
        // the same for the completed flag, which must be 0 or 1, and for numbers below zero.
        Assert.StartsWith("-2:", await p1.Client.PlayedAsync(p1.Id, level, 1, 52), StringComparison.Ordinal);
        Assert.StartsWith("-2:", await p1.Client.PlayedAsync(p1.Id, level, 2, 1), StringComparison.Ordinal);
        Assert.StartsWith("-2:", await p1.Client.PlayedAsync(p1.Id, level, 1, -1), StringComparison.Ordinal);
        var anonymous = server.NewClient();
        Assert.StartsWith("-4:", await anonymous.PlayedAsync(p1.Id, level, 1, 1), StringComparison.Ordinal);

        var board = await anonymous.SendAsync("getleaderboard", "action");
        var rows = board.Body.Split(';').Select(r => r.Split('|')).ToArray();
        // The author never played and so has no row, and the refused reports have added nothing to
        // the two players' totals.
        Assert.Equal(2, rows.Length);
        // The fields are user id, plays, completed plays, the summed number, a 0 and the username.
        // For p2 that is 51 + 0 = 51, for p1 4 + 3 = 7 with one of two plays completed.
        Assert.Equal([Id(p2), "2", "2", "51", "0", p2.Username], rows[0]);
        Assert.Equal([Id(p1), "2", "1", "7", "0", p1.Username], rows[1]);
    }
}
