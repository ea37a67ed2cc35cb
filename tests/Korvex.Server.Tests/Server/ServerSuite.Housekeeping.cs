/*
 * Covers what the server cleans up or limits without being asked: spent and expired rows, leftover
 * temporary files, and the number of work-in-progress levels per account. The purge test compares
 * row counts from Rows before and after moving a manual clock, and waits for the scheduled run
 * instead of calling it. The temporary files are planted before the server starts, because the
 * start itself has to remove them.
 */
using System.Globalization;

namespace Korvex.Server.Tests;

public abstract partial class ServerSuite
{
    /// <summary>
    /// Blocks on the asynchronous count so that callers can index the result inline, even in a loop
    /// condition. Each call queries the store again, so the counts are a snapshot by table name.
    /// </summary>
    protected static IReadOnlyDictionary<string, long> Rows(RunningServer server) =>
        ((ServerContext)server.Server.Services.GetService(typeof(ServerContext))!).Store.CountRowsAsync().GetAwaiter().GetResult();

    [SkippableFact]
    public async Task Spent_and_expired_sessions_links_and_limits_are_purged_on_schedule()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(s => s.HousekeepingInterval = TimeSpan.FromMilliseconds(50), clock: clock);
        var a = await SignUpAsync(server);
        await SignInAsync(server.NewClient(), a.Email, a.Hash);
        // A failed sign-in from a second address leaves rows in attempts, but must not make that
        // address a known client, hence the count of 1 below.
        Assert.Equal("-4", (await SignInStepAsync(server.NewClient("127.0.0.2"), a.Id, WrongHash)).Status);
        Assert.Equal("0", (await a.Client.SendAsync("resetpassword", "email,newhash", ("email", a.Email), ("newhash", a.Hash))).Status);
        var before = Rows(server);
        Assert.Equal(2, before["sessions"]);
        // One token is the verification link from sign-up, the other the password reset just
        // requested.
        Assert.Equal(2, before["email_tokens"]);
        Assert.True(before["attempts"] > 0 && before["known_clients"] == 1, string.Join(", ", before));

        // Verifying spends every verification link of the account at once.
        var link = RunningServer.LinkIn(await server.MailToAsync(a.Email, "Verify your Korvex account"), server.Server.BaseUrl + "/account/verify");
        // The link was read before this second mail, so the older one is opened. With the new
        // token there are three; verifying spends both verification links and leaves the reset, 3
        // - 2 = 1.
        await a.Client.SendAsync("sendverificationemail", "userid", ("userid", Id(a)));
        Assert.Contains("Account verified", await a.Client.Http.GetStringAsync(link), StringComparison.Ordinal);
        Assert.Equal(1, Rows(server)["email_tokens"]);

        // Half a year later nothing of it is left, and nobody had to ask.
        clock.Advance(TimeSpan.FromDays(181));
        // Polls up to 200 times with 25 ms between, about five seconds plus query time, and stops
        // as soon as the four tables are empty. If time runs out, the assertion below reports the
        // counts.
        for (var i = 0; i < 200 && Rows(server) is var rows && rows["sessions"] + rows["email_tokens"] + rows["attempts"] + rows["known_clients"] > 0; i++)
        {
            await Task.Delay(25);
        }
        var after = Rows(server);
        Assert.True(after["sessions"] + after["email_tokens"] + after["attempts"] + after["known_clients"] == 0, string.Join(", ", after));
        Assert.Equal(before["users"], after["users"]);
    }

    [SkippableFact]
    public async Task A_start_removes_the_temporaries_of_interrupted_writes_and_nothing_else()
    {
        var folder = NewFolder();
        var kept = Path.Combine(folder, "levels", "7.level");
        // Two naming patterns are covered: a leading dot with extra parts for both level folders,
        // and a plain .tmp ending for videos and installers.
        var temporaries = new[] { Path.Combine(folder, "levels", ".7.level.4242.0123abcd.tmp"), Path.Combine(folder, "wiplevels", ".3-9.level.4242.0123abcd.tmp"),
            Path.Combine(folder, "videos", "menu.mp4.tmp"), Path.Combine(folder, "installers", "linux.installer.tmp") };
        foreach (var f in temporaries.Append(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, [1, 2, 3]);
        }
        await using var server = await StartAsync(dataFolder: folder);
        // Checked right after the start returns, so the cleanup has to be finished by then and not
        // left to a later housekeeping run.
        Assert.All(temporaries, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(kept));
    }

    [SkippableFact]
    public async Task Work_in_progress_levels_per_account_are_capped_with_a_clear_message()
    {
        await using var server = await StartAsync(s => s.MaxWipLevelsPerAccount = 2);
        var a = await SignUpAsync(server);
        var first = await UploadWipAsync(a, LevelBytes.Simple(300), "One");
        await UploadWipAsync(a, LevelBytes.Simple(300), "Two");
        var third = await a.Client.SendWithFileAsync("uploadwiplevel", WipTargets, LevelBytes.Simple(300),
            ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "Three"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1"));
        Assert.Equal(("-4", "You already have 2 work-in-progress levels on the server, the most it keeps for one player. Open one of them in the builder and save over it instead."), third);
        // Saving over one still works, and another player has an allowance of their own.
        var over = await a.Client.SendWithFileAsync("modifywiplevel", WipTargets, LevelBytes.Simple(400),
            ("userid", Id(a)), ("wiplevelid", first.ToString(CultureInfo.InvariantCulture)), ("levelname", "One Again"), ("levellength", "400"), ("leveliscompletable", "1"), ("levelengine", "1"));
        Assert.Equal("0", over.Status);
        await UploadWipAsync(await SignUpAsync(server), LevelBytes.Simple(300));
        // Rows are separated by semicolons, so two parts mean that neither the refused upload nor
        // the save over the first level added one.
        Assert.Equal(2, (await a.Client.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Body.Split(';').Length);
    }
}
