/*
 * Plays unfriendly clients against a running server over HTTP: rival password resets, guessed
 * passwords, odd addresses, broken bodies and dropped connections. Each test starts its own
 * server, sends form requests and checks the replies. The rate-limit tests lean on Limits, so
 * changing one of its allowances changes the counts and waits they expect. Where exact waits
 * matter a ManualClock replaces real time, and the order of sign-ups, guesses and clock steps then
 * decides the figures. The tests of broken bodies and hang-ups also compare the captured log
 * before and after.
 */
using Microsoft.Extensions.Logging;

namespace Korvex.Server.Tests;

/// <summary>What a hostile client tries against other players' accounts and the server itself, and what it gets.</summary>
public abstract partial class ServerSuite
{
    /// <summary>
    /// Takes what follows the first '=', so the token must be the link's first query value: a link
    /// ending in ?token=abc gives abc. With no '=' IndexOf returns -1 and the whole link comes
    /// back.
    /// </summary>
    private static string TokenOf(string link) => link[(link.IndexOf('=', StringComparison.Ordinal) + 1)..];

    /// <summary>
    /// Returns the page text without looking at the status, so callers can read a refusal as well
    /// as a success from the words on the page.
    /// </summary>
    private static async Task<string> ConfirmResetAsync(GameClient client, string token)
    {
        var confirm = await client.Http.PostAsync("/account/reset", new FormUrlEncodedContent([new("token", token)]));
        return await confirm.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Two resets are pending for one account at once, and each mailed link must stay tied to the
    /// hash sent with its own request. If a later request replaced the earlier one, anybody who
    /// knows the address could void the owner's link.
    /// </summary>
    [SkippableFact]
    public async Task A_strangers_reset_request_leaves_the_owners_pending_link_working()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        // The resetpassword command carries no salt, so both hashes are made with the salt the
        // account already has. A hash made with another salt would not match what a client derives
        // from the salt that stage one hands out.
        var salt = Convert.FromBase64String(a.Salt);
        var ownersHash = GameClient.DeriveHash("Owner789", salt);
        var strangersHash = GameClient.DeriveHash("Stranger789", salt);
        const string subject = "Confirm your new Korvex password";

        Assert.Equal("0", (await a.Client.SendAsync("resetpassword", "email,newhash", ("email", a.Email), ("newhash", ownersHash))).Status);
        var ownersLink = RunningServer.LinkIn((await server.MailsToAsync(a.Email, subject, 1))[0], server.Server.BaseUrl + "/account/reset");
        var stranger = server.NewClient();
        Assert.Equal("0", (await stranger.SendAsync("resetpassword", "email,newhash", ("email", a.Email), ("newhash", strangersHash))).Status);
        // Picks the link by its difference from the owner's, so the order of the mails does not
        // matter. Single fails the test if both mails carry the same link.
        var strangersLink = (await server.MailsToAsync(a.Email, subject, 2))
            .Select(m => RunningServer.LinkIn(m, server.Server.BaseUrl + "/account/reset")).Single(l => l != ownersLink);

        // The owner's link still opens and sets exactly the owner's choice.
        Assert.Contains("<form method=\"post\"", await stranger.Http.GetStringAsync(ownersLink), StringComparison.Ordinal);
        // The GET above must not use the token up. The stranger's client does the confirming here,
        // which shows that the token alone decides whose hash is set, not the client that posts
        // it.
        Assert.Contains("new password is set", await ConfirmResetAsync(stranger, TokenOf(ownersLink)), StringComparison.Ordinal);
        await SignInAsync(server.NewClient(), a.Email, ownersHash);
        Assert.Equal("-4", (await stranger.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", strangersHash))).Status);

        // Once a reset is confirmed the other pending links are void.
        Assert.Contains("Link not valid", await ConfirmResetAsync(stranger, TokenOf(strangersLink)), StringComparison.Ordinal);
        await SignInAsync(server.NewClient(), a.Email, ownersHash);
    }
}

public abstract partial class ServerSuite
{
    /// <summary>
    /// Goes straight to the second sign-in step, which names the account by id, so one call is one
    /// password attempt.
    /// </summary>
    protected static Task<(string Status, string Body, string? RetryAfter)> SignInStepAsync(GameClient client, long userId, string hash) =>
        SendReadingWaitAsync(client, "loginstagetwo", "userid,hash", ("userid", userId.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("hash", hash));

    /// <summary>A command with the reply's Retry-After header, which the game's reply parsing leaves out.</summary>
    protected static async Task<(string Status, string Body, string? RetryAfter)> SendReadingWaitAsync(GameClient client, string action, string targets, params (string, string)[] fields)
    {
        using var response = await client.Http.PostAsync("/server.php", new FormUrlEncodedContent(client.Fields(action, targets, fields)));
        var (status, body) = GameClient.Parse((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        // A reply without the header gives null; Single throws if the header came with more than
        // one value.
        return (status, body, response.Headers.TryGetValues("Retry-After", out var v) ? v.Single() : null);
    }

    /// <summary>
    /// The wait is stated twice in a refusal, as seconds in the header and in words in the body,
    /// and both must agree with the caller's figures: "120" goes with "2 minutes".
    /// </summary>
    protected static void AssertWait(string seconds, string message, (string Status, string Body, string? RetryAfter) reply)
    {
        Assert.Equal("-5", reply.Status);
        Assert.Equal(seconds, reply.RetryAfter);
        Assert.Equal("Too many attempts. Try again in " + message + ".", reply.Body);
    }

    protected static readonly string WrongHash = GameClient.DeriveHash("Wrong123", new byte[20]);

    /// <summary>
    /// The per-client sign-in allowance must stay below the per-account one. With 2 and 3, a single
    /// stranger meets its own limit first, and one more failure is needed before the account holds
    /// back clients it does not know.
    /// </summary>
    protected static void Limits(ServerSettings s)
    {
        s.RateLimits.SignUpPerClient = 1;
        s.RateLimits.SignInPerAccountAndClient = 2;
        s.RateLimits.SignInPerAccount = 3;
        s.RateLimits.ResetPerAccount = 2;
    }

    [SkippableFact]
    public async Task Strangers_cannot_lock_an_owner_out_and_a_guesser_waits_longer_each_time()
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(Limits, clock: clock);
        var owner = await SignUpAsync(server);
        // Clients are told apart by address: a NewClient() without one counts further down as the
        // owner's own client, though it is a new object.
        var stranger = server.NewClient("127.0.0.2");

        // Asking for the salt is free: it cannot fail.
        for (var i = 0; i < 25; i++)
        {
            Assert.Equal("0", (await stranger.SendAsync("loginstageone", "email", ("email", owner.Email))).Status);
        }
        // These two failures use up SignInPerAccountAndClient, so the third try is answered with a
        // wait of 60 seconds.
        Assert.Equal("-4", (await SignInStepAsync(stranger, owner.Id, WrongHash)).Status);
        Assert.Equal("-4", (await SignInStepAsync(stranger, owner.Id, WrongHash)).Status);
        AssertWait("60", "1 minute", await SignInStepAsync(stranger, owner.Id, WrongHash));
        // When the minute is over one more guess is judged. It fails, which makes it the account's
        // third failure, and the stranger's next wait doubles to 120 seconds.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("-4", (await SignInStepAsync(stranger, owner.Id, WrongHash)).Status);
        AssertWait("120", "2 minutes", await SignInStepAsync(stranger, owner.Id, WrongHash));

        // Three failures from clients new to the account hold every new client back, even with the password...
        AssertWait("60", "1 minute", await SignInStepAsync(server.NewClient("127.0.0.3"), owner.Id, owner.Hash));
        // ...but not the owner's own client, which signed in before.
        await SignInAsync(server.NewClient(), owner.Email, owner.Hash);
        // A second sign-in from the same address passes too, so the first did not use up what that
        // address may do.
        await SignInAsync(server.NewClient(), owner.Email, owner.Hash);

        // Resets count per address and client: the stranger's use up only the stranger's allowance.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal("0", (await stranger.SendAsync("sendresetpasswordemail", "email", ("email", owner.Email))).Status);
        }
        AssertWait("3600", "60 minutes", await SendReadingWaitAsync(stranger, "sendresetpasswordemail", "email", ("email", owner.Email)));
        Assert.Equal("0", (await owner.Client.SendAsync("sendresetpasswordemail", "email", ("email", owner.Email))).Status);

        // Sign-ups, once this client's allowance is used, say when to come back too (the owner's was a minute ago).
        var salt = Convert.ToBase64String(new byte[20]);
        // The owner signed up before the clock moved by one minute, so 3600 - 60 = 3540 seconds of
        // the hour remain. Another Advance anywhere above would change this figure.
        AssertWait("3540", "59 minutes", await SendReadingWaitAsync(owner.Client, "createaccount", "email,username,hash,salt",
            ("email", "second@example.com"), ("username", "Second01"), ("hash", WrongHash), ("salt", salt)));
    }
}

public abstract partial class ServerSuite
{
    /// <summary>
    /// Covers the race in which many guesses are checked against the limit before the first failure
    /// has been counted. A server that counted only after judging the hash could let more than two
    /// of them through.
    /// </summary>
    [SkippableFact]
    public async Task Guesses_sent_all_at_once_get_no_more_tries_than_guesses_sent_one_by_one()
    {
        await using var server = await StartAsync(Limits);
        var owner = await SignUpAsync(server);
        var stranger = server.NewClient("127.0.0.2");
        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => SignInStepAsync(stranger, owner.Id, WrongHash)));
        // With an allowance of 2 per account and client, 30 guesses split into 2 judged and 28
        // refused, and each refusal must say how long to wait.
        Assert.Equal(2, replies.Count(r => r.Status == "-4"));
        Assert.Equal(28, replies.Count(r => r.Status == "-5" && r.RetryAfter is not null));
    }
}

public sealed partial class PostgresServerTests
{
    /// <summary>
    /// The counts have to live in the shared database: if each instance kept its own, a guesser
    /// could double the allowance by alternating between the two.
    /// </summary>
    [SkippableFact]
    public async Task Sign_in_limits_hold_across_two_instances_on_one_database()
    {
        var clock = new ManualClock();
        await using var first = await StartAsync(Limits, clock: clock);
        // Uses the first instance's connection string and the same clock, so both work on one
        // store and agree on when a wait ends.
        await using var second = await StartAsync(Limits, clock: clock, database: first.Settings.PostgresConnectionString);
        var owner = await SignUpAsync(first);
        var onFirst = first.NewClient("127.0.0.2");
        var onSecond = second.NewClient("127.0.0.2");

        Assert.Equal("-4", (await SignInStepAsync(onFirst, owner.Id, WrongHash)).Status);
        Assert.Equal("-4", (await SignInStepAsync(onSecond, owner.Id, WrongHash)).Status);
        AssertWait("60", "1 minute", await SignInStepAsync(onFirst, owner.Id, WrongHash));
        AssertWait("60", "1 minute", await SignInStepAsync(onSecond, owner.Id, WrongHash));
        Assert.Equal("-4", (await SignInStepAsync(second.NewClient("127.0.0.3"), owner.Id, WrongHash)).Status);
        AssertWait("60", "1 minute", await SignInStepAsync(first.NewClient("127.0.0.4"), owner.Id, owner.Hash));
        // The owner's client signed in on the first instance; the second knows it too.
        await SignInAsync(second.NewClient(), owner.Email, owner.Hash);
    }
}

public abstract partial class ServerSuite
{
    /// <summary>
    /// Each row is an address and the status its sign-up must get. The last two hold a bare CR or
    /// LF inside a quoted local part, where a line break could start a header of its own in the
    /// mail.
    /// </summary>
    public static TheoryData<string, string> SignUpAddresses => new()
    {
        { "p.one@example.com", "0" },
        { "\"quoted local\"@example.com", "0" },
        { "first+tag@sub.example.org", "0" },
        // The game's rule lets these through; the mailer could never deliver to them.
        { "\"x\rBcc: evil@attacker.example\"@example.com", "-2" },
        { "\"x\nBcc: evil@attacker.example\"@example.com", "-2" },
    };

    [SkippableTheory]
    [MemberData(nameof(SignUpAddresses))]
    public async Task Sign_up_accepts_only_addresses_the_mailer_can_send_to(string email, string expected)
    {
        await using var server = await StartAsync();
        var client = server.NewClient();
        var salt = Convert.ToBase64String(new byte[20]);
        var reply = await client.SendAsync("createaccount", "email,username,hash,salt",
            ("email", email), ("username", "Mailable1"), ("hash", GameClient.DeriveHash("Secret123", new byte[20])), ("salt", salt));
        // Assert.True is used for its message, which shows the address and the whole reply when a
        // row fails.
        Assert.True(reply.Status == expected, $"{email}: {reply.Status}:{reply.Body}");
        if (expected == "0")
        {
            // The mail is looked up by the local part without its quotes, so the second row
            // searches for: quoted local. Refused rows have no mail to look for.
            Assert.Contains("/account/verify?token=", await server.MailToAsync(email.Split('@')[0].Trim('"'), "Verify your Korvex account"), StringComparison.Ordinal);
        }
    }
}

public abstract partial class ServerSuite
{
    /// <summary>
    /// Writes accounts straight into the store, so no sign-up command is sent for them. The random
    /// tag keeps names and addresses unique across repeated calls, and the outcome check stops the
    /// test if one is refused.
    /// </summary>
    private static async Task AddAccountsAsync(RunningServer server, int count)
    {
        var ctx = (ServerContext)server.Server.Services.GetService(typeof(ServerContext))!;
        for (var i = 0; i < count; i++)
        {
            var tag = Guid.NewGuid().ToString("N")[..12];
            var (outcome, _) = await ctx.Store.CreateUserAsync(new Storage.NewUser($"{tag}@example.com", "User" + tag,
                ctx.Passwords.Create(new byte[20], Convert.ToBase64String(new byte[20])), ctx.Now, Verified: false));
            Assert.Equal(Storage.CreateUserOutcome.Created, outcome);
        }
    }

    [SkippableFact]
    public async Task Made_up_ids_for_unknown_addresses_look_like_issued_ids()
    {
        await using var server = await StartAsync();
        await AddAccountsAsync(server, 40);
        var client = server.NewClient();
        // Task.WhenAll returns results in the order of its tasks, so position i belongs to
        // nobody{i} in each call. The comparisons of two runs below depend on that.
        async Task<long[]> IdsAsync() => await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
        {
            var reply = await client.SendAsync("loginstageone", "email", ("email", $"nobody{i}@example.com"));
            return long.Parse(reply.Body.Split('|')[0], System.Globalization.CultureInfo.InvariantCulture);
        }));

        var store = ((ServerContext)server.Server.Services.GetService(typeof(ServerContext))!).Store;
        var highest = await store.MaxUserIdAsync();
        var ids = await IdsAsync();
        // Within the ids issued so far (the house account and 40 players), and spread evenly over them.
        Assert.All(ids, id => Assert.InRange(id, 1, highest));
        // With 41 ids issued, highest / 2 is 20, so about 200 * 20 / 41 = 98 of an even spread
        // fall in the lower half. The band leaves wide room for chance.
        Assert.InRange(ids.Count(id => id <= highest / 2), 60, 140);
        Assert.Equal(ids, await IdsAsync());

        // Like a real account's, a made-up id mostly stays put as accounts are added (here half of them should).
        await AddAccountsAsync(server, 40);
        var later = await IdsAsync();
        Assert.All(later, id => Assert.InRange(id, 1, highest + 40));
        // Going from 41 ids to 81 should leave about 200 * 41 / 81 = 101 in place. Fewer than 65
        // would mean the ids are reshuffled as accounts arrive, more than 140 that they hardly
        // follow the growth.
        Assert.InRange(ids.Zip(later).Count(p => p.First == p.Second), 65, 140);
    }
}

public abstract partial class ServerSuite
{
    /// <summary>
    /// The caller owns the returned server and must dispose it. The minimum level is lowered to
    /// Debug because the logging library's default, Information, would drop the lines these tests
    /// count.
    /// </summary>
    private static async Task<(RunningServer Server, CapturedLog Log)> StartLoggedAsync(StartOptions start)
    {
        var log = new CapturedLog();
        var server = await start(l =>
        {
            l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Debug);
            l.AddProvider(log);
        });
        return (server, log);
    }

    private delegate Task<RunningServer> StartOptions(Action<Microsoft.Extensions.Logging.ILoggingBuilder> logging);

    /// <summary>
    /// StringContent sets a text type of its own, so the header is replaced afterwards to carry the
    /// boundary x that the bodies use.
    /// </summary>
    private static StringContent Multipart(string body)
    {
        var content = new StringContent(body);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        return content;
    }

    /// <summary>
    /// The three bodies fail in different ways: no boundary in the header, a part whose headers
    /// break off, and a field value with no closing boundary.
    /// </summary>
    [SkippableFact]
    public async Task A_broken_body_on_the_reset_page_is_a_400_and_one_line_in_the_log()
    {
        var (server, log) = await StartLoggedAsync(l => StartAsync(logging: l));
        await using var _ = server;
        var client = server.NewClient();
        // Text that ends in a line break splits into one extra empty piece, and the next line
        // logged fills that piece. Hence new lines start at before - 1: "a\nb\n" gives 3 pieces,
        // and the next line is at index 2.
        var before = log.Text.Split('\n').Length;
        foreach (var body in new HttpContent[]
        {
            new StringContent("--x\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\nb", System.Text.Encoding.UTF8, "multipart/form-data"),
            Multipart("--x\r\nbroken"),
            Multipart("--x\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\nshort"),
        })
        {
            var reply = await client.Http.PostAsync("/account/reset", body);
            Assert.Equal(400, (int)reply.StatusCode);
            Assert.Contains("Link not valid", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        var added = log.Text.Split('\n')[(before - 1)..].Where(l => l.Length > 0).ToArray();
        Assert.True(added.Length == 3, string.Join('\n', added));
        Assert.DoesNotContain(added, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses a raw socket because the request has to be incomplete: it announces 500 bytes and sends
    /// only 21 of them.
    /// </summary>
    [SkippableFact]
    public async Task A_client_that_hangs_up_mid_body_costs_one_debug_line()
    {
        var (server, log) = await StartLoggedAsync(l => StartAsync(logging: l));
        await using var _ = server;
        await SignUpAsync(server);
        // Taken after the sign-up, so that its log lines are not counted. The text is later cut at
        // this length, which works because the log only grows.
        var before = log.Text;
        foreach (var path in new[] { "/server.php", "/accounts_test.php", "/account/reset" })
        {
            using var socket = new System.Net.Sockets.TcpClient();
            await socket.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
            var stream = socket.GetStream();
            var head = $"POST {path} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 500\r\n\r\nemail=a%40b.c&action=";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            await stream.FlushAsync();
            // Gives the server time to start reading the body before the sending side is closed.
            await Task.Delay(50);
            socket.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        }
        // The server notices each hang-up on its own time.
        string[] added = [];
        // Polls for up to 100 * 20 ms, about two seconds, and stops as soon as three lines mention
        // an aborted request.
        for (var i = 0; i < 100 && added.Length < 3; i++)
        {
            await Task.Delay(20);
            added = log.Text[before.Length..].Split('\n').Where(l => l.Contains("aborted", StringComparison.OrdinalIgnoreCase)).ToArray();
        }
        var text = log.Text[before.Length..];
        Assert.True(!text.Contains("   at ", StringComparison.Ordinal), text);
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Warning ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Error ", text, StringComparison.Ordinal);
        Assert.Equal(3, added.Length);
    }
}
