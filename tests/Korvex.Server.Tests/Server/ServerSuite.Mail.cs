/*
 * Tests the verification mails, which a server writes as files to the outbox folder under its data
 * folder. One test blocks that folder, stops the server and expects a second instance on the same
 * data to deliver the mail; the other asks for a second mail and meets the limit on such requests.
 * Both find the link in the mail's text and open it to verify the account.
 */
namespace Korvex.Server.Tests;

public abstract partial class ServerSuite
{
    [SkippableFact]
    public async Task An_acknowledged_sign_up_keeps_its_mail_across_a_restart()
    {
        var folder = NewFolder();
        var clock = new ManualClock();
        // A file where the outbox folder should be: every delivery fails, as if the server died before sending.
        File.WriteAllText(Path.Combine(folder, "outbox"), "");
        var first = await StartAsync(dataFolder: folder, clock: clock);
        var a = await SignUpAsync(first);
        // Null on SQLite, where the shared data folder is what links the two instances.
        var database = first.Settings.PostgresConnectionString;
        await first.DisposeAsync();

        File.Delete(Path.Combine(folder, "outbox"));
        // Both instances share this clock, so the link must still work ten minutes after the
        // sign-up.
        clock.Advance(TimeSpan.FromMinutes(10));
        await using var second = await StartAsync(dataFolder: folder, clock: clock, database: database);
        // The link names the first instance's port; the path is what matters.
        var link = RunningServer.LinkIn(await second.MailToAsync(a.Email, "Verify your Korvex account"), first.Server.BaseUrl + "/account/verify");
        var page = await second.NewClient().Http.GetStringAsync(link[first.Server.BaseUrl.Length..]);
        Assert.Contains("Account verified", page, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_player_can_ask_for_another_verification_mail()
    {
        await using var server = await StartAsync(s => s.RateLimits.VerifyMailPerAccount = 1);
        var a = await SignUpAsync(server);
        const string subject = "Verify your Korvex account";
        // Waits for the sign-up mail first, so the requested one is the later of the two.
        await server.MailToAsync(a.Email, subject);

        Assert.Equal("-4", (await server.NewClient().SendAsync("sendverificationemail", "userid", ("userid", Id(a)))).Status);
        Assert.Equal(("0", "We have sent you a new verification email."), await a.Client.SendAsync("sendverificationemail", "userid", ("userid", Id(a))));
        var again = await a.Client.SendAsync("sendverificationemail", "userid", ("userid", Id(a)));
        Assert.Equal("-5", again.Status);
        Assert.StartsWith("Too many attempts. Try again in ", again.Body, StringComparison.Ordinal);

        // Distinct fails the test if both mails carry the same link; links[1] is then the newer
        // one.
        var links = (await server.MailsToAsync(a.Email, subject, 2)).Select(m => RunningServer.LinkIn(m, server.Server.BaseUrl + "/account/verify")).Distinct().ToArray();
        Assert.Equal(2, links.Length);
        Assert.Contains("Account verified", await a.Client.Http.GetStringAsync(links[1]), StringComparison.Ordinal);
        // Answered with success although the one allowed mail is already spent.
        Assert.Equal(("0", "Your account is already verified."), await a.Client.SendAsync("sendverificationemail", "userid", ("userid", Id(a))));
    }
}
