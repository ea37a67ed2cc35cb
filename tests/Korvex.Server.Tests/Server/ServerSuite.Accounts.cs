/*
 * Checks the account commands from the client's side: the signed command format, sign-up,
 * two-stage sign-in, name and password changes, and resets. Apart from the first test, which calls
 * CommandHash directly, each test starts a server and talks to it through GameClient. A command
 * must first carry a valid hash, or it gets -1; only then do the token or password rules answer,
 * with -4. Sign-in asks stage one for the id and salt, derives the hash and sends it to stage two,
 * which issues a token. Several tests therefore prove a change by signing in again or by trying an
 * old token.
 */
namespace Korvex.Server.Tests;

public abstract partial class ServerSuite : ServerSuiteBase
{
    /// <summary>
    /// Pins the exact text that gets hashed: a number, the action, each target as name:value in
    /// list order, and last the count of targets. Client and server must build the same text, so a
    /// change in this format breaks the commands of existing clients.
    /// </summary>
    [Fact]
    public void Worked_command_hash_examples_build_the_documented_text()
    {
        // Throws for any other name, so the test also fails if Body asks for a field outside the
        // target list.
        string Field(string n) => n switch
        {
            "action" => "getleaderboard",
            _ => throw new InvalidOperationException(),
        };
        // One target gives the closing 1; the two targets in the next example give 2.
        Assert.Equal("30/getleaderboard/action:getleaderboard/1", CommandHash.Body(30, "getleaderboard", "action", n => Field(n)));
        var fields = new Dictionary<string, string> { ["userid"] = "57", ["newusername"] = "Runner01" };
        Assert.Equal("30/changeusername/userid:57/newusername:Runner01/2", CommandHash.Body(30, "changeusername", "userid,newusername", n => fields.GetValueOrDefault(n)));
        // Empty names are skipped and do not count.
        Assert.Equal("30/x/userid:57/newusername:Runner01/2", CommandHash.Body(30, "x", "userid,,newusername,", n => fields.GetValueOrDefault(n)));
    }

    /// <summary>
    /// Tells a bad hash from a refused request: -1 means the hash did not match, while -4 means it
    /// did and a later rule said no.
    /// </summary>
    [SkippableFact]
    public async Task Worked_command_hash_examples_verify_on_the_server_and_forgeries_do_not()
    {
        await using var server = await StartAsync();
        var client = server.NewClient();
        Assert.Equal("0", (await client.SendAsync("getleaderboard", "action")).Status);
        // User 57 does not exist and no token is sent, so the hash passes and the access rule refuses.
        Assert.Equal("-4", (await client.SendAsync("changeusername", "userid,newusername", ("userid", "57"), ("newusername", "Runner01"))).Status);

        // The client now hashes with an opening marker the server does not use. It is set back
        // afterwards, because a wrong marker would make the later checks get -1 for the wrong
        // reason.
        client.Opening = "#KORVEX-WRONGMK#";
        Assert.Equal("-1", (await client.SendAsync("getleaderboard", "action")).Status);
        client.Opening = ServerMarkers.DefaultOpening;

        // A covered field changed after hashing.
        var fields = client.Fields("changeusername", "userid,newusername", ("userid", "57"), ("newusername", "Runner01"));
        // The hash was already computed over Runner01 when Fields returned. The replacement relies
        // on newusername being at index 1.
        fields[1] = new("newusername", "Runner02");
        Assert.Equal("-1", (await client.PostAsync("/server.php", new FormUrlEncodedContent(fields))).Status);
        // Order of the target list matters.
        var swapped = client.Fields("getleaderboard", "action");
        // The target list stays the same; only the last field, cmdhash, is replaced, by one
        // computed with 31 as its number. The other fields no longer match it, so the number is
        // covered by the hash as well.
        swapped[^1] = new("cmdhash", GameClient.Hash(client.Opening, client.Closing, 31, "getleaderboard", "action", swapped));
        Assert.Equal("-1", (await client.PostAsync("/server.php", new FormUrlEncodedContent(swapped))).Status);
    }

    [SkippableFact]
    public async Task Sign_up_verification_and_two_stage_sign_in()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        // Sends the address in capitals to show that the lookup ignores case.
        var one = await a.Client.SendAsync("loginstageone", "email", ("email", a.Email.ToUpperInvariant()));
        Assert.Equal($"{a.Id}|{a.Salt}", one.Body);

        var two = await a.Client.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", a.Hash));
        // The reply holds name, creation time, verified flag and token, in that order. The flag is
        // 0 here and 1 after the mailed link has been opened.
        var parts = two.Body.Split('|');
        Assert.Equal(a.Username, parts[0]);
        Assert.True(DateTime.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var created));
        // DateTime comparison ignores the time zone kind, so the reply has to give UTC figures.
        // The five minutes either way allow for a slow run.
        Assert.InRange(created, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(5));
        Assert.Equal("0", parts[2]);
        // Each sign-in gets a token of its own, which is what lets devices be signed out
        // separately.
        Assert.NotEqual(a.Client.Token, parts[3]);

        var mail = await server.MailToAsync(a.Email, "Verify your Korvex account");
        var link = RunningServer.LinkIn(mail, server.Server.BaseUrl + "/account/verify");
        Assert.NotEmpty(link);
        var page = await a.Client.Http.GetStringAsync(link);
        Assert.Contains("verified", page, StringComparison.Ordinal);
        // Opening the link a second time gets a different answer and leaves the account verified.
        Assert.Contains("already been used", await a.Client.Http.GetStringAsync(link), StringComparison.Ordinal);
        Assert.Equal("1", (await a.Client.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", a.Hash))).Body.Split('|')[2]);

        var wrong = await a.Client.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", GameClient.DeriveHash("Wrong123", new byte[20])));
        Assert.Equal("-4", wrong.Status);
    }

    /// <summary>
    /// A reply that differed for unknown addresses, or changed from one request to the next, would
    /// tell a caller which addresses have accounts.
    /// </summary>
    [SkippableFact]
    public async Task An_unknown_address_gets_a_reply_of_the_same_shape_every_time()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var client = server.NewClient();
        var known = await client.SendAsync("loginstageone", "email", ("email", a.Email));
        var unknown = await client.SendAsync("loginstageone", "email", ("email", "nobody@example.com"));
        var again = await client.SendAsync("loginstageone", "email", ("email", "nobody@example.com"));
        Assert.Equal(known.Status, unknown.Status);
        // Twenty salt bytes make 28 base64 characters, 27 and one '=', so the pattern holds
        // made-up salts to the real length.
        Assert.Matches(@"^\d+\|[A-Za-z0-9+/]{27}=$", known.Body);
        Assert.Matches(@"^\d+\|[A-Za-z0-9+/]{27}=$", unknown.Body);
        // Compares status and body together, so both the made-up id and the made-up salt must
        // repeat for the same address.
        Assert.Equal(unknown, again);
        var fakeId = unknown.Body.Split('|')[0];
        // The made-up id may be anyone's, a real account's too; only the right password opens it.
        var wrongHash = GameClient.DeriveHash("NotThePassword1", new byte[20]);
        Assert.Equal("-4", (await client.SendAsync("loginstagetwo", "userid,hash", ("userid", fakeId), ("hash", wrongHash))).Status);

        var resetKnown = await client.SendAsync("sendresetpasswordemail", "email", ("email", a.Email));
        var resetUnknown = await client.SendAsync("sendresetpasswordemail", "email", ("email", "nobody@example.com"));
        // The reset command must not give the answer away either, so status and text are equal for
        // both addresses.
        Assert.Equal(resetKnown, resetUnknown);
    }

    /// <summary>
    /// Refusals come in two kinds: -8 for an address or name already in use, whatever its case, and
    /// -2 for a name that breaks the rules.
    /// </summary>
    [SkippableFact]
    public async Task Taken_addresses_and_names_are_refused()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var b = await SignUpAsync(server);
        var client = server.NewClient();
        var salt = Convert.ToBase64String(new byte[20]);
        var hash = GameClient.DeriveHash("Secret123", new byte[20]);
        Assert.Equal("-8", (await client.SendAsync("createaccount", "email,username,hash,salt", ("email", a.Email.ToUpperInvariant()), ("username", "Someone1"), ("hash", hash), ("salt", salt))).Status);
        Assert.Equal("-8", (await client.SendAsync("createaccount", "email,username,hash,salt", ("email", "new@example.com"), ("username", a.Username.ToLowerInvariant()), ("hash", hash), ("salt", salt))).Status);
        Assert.Equal("-2", (await client.SendAsync("createaccount", "email,username,hash,salt", ("email", "new@example.com"), ("username", "short"), ("hash", hash), ("salt", salt))).Status);
        Assert.Equal("-8", (await b.Client.SendAsync("changeusername", "userid,newusername", ("userid", Id(b)), ("newusername", a.Username))).Status);
    }

    /// <summary>
    /// Tries no token, another account's valid token and an altered token before the right one.
    /// Each of the first three must get -4, so holding some valid token is not enough; it must
    /// belong to the userid in the command.
    /// </summary>
    [SkippableFact]
    public async Task Name_change_needs_the_token_of_the_account_it_names()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var b = await SignUpAsync(server);
        var other = server.NewClient();

        Assert.Equal("-4", (await other.SendAsync("changeusername", "userid,newusername", ("userid", Id(a)), ("newusername", "Renamed01"))).Status);
        other.Token = b.Client.Token;
        Assert.Equal("-4", (await other.SendAsync("changeusername", "userid,newusername", ("userid", Id(a)), ("newusername", "Renamed01"))).Status);
        // Swaps the first character for an A. Should the token already start with A it stays
        // account b's own, which is refused just the same.
        other.Token = "A" + b.Client.Token![1..];
        Assert.Equal("-4", (await other.SendAsync("changeusername", "userid,newusername", ("userid", Id(a)), ("newusername", "Renamed01"))).Status);

        Assert.Equal("0", (await a.Client.SendAsync("changeusername", "userid,newusername", ("userid", Id(a)), ("newusername", "Renamed01"))).Status);
        Assert.StartsWith("Renamed01|", (await a.Client.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", a.Hash))).Body, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Password_change_replaces_the_hash_and_signs_out_other_devices()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        // A second sign-in to the same account, with a token separate from a.Client's, stands for
        // another device.
        var laptop = server.NewClient();
        (_, laptop.Token) = await SignInAsync(laptop, a.Email, a.Hash);

        var newSalt = new byte[20];
        newSalt[0] = 7;
        // The hash is derived with the new salt and both are sent together: stage one hands out
        // the stored salt, so a hash stored beside a different one could not be matched again.
        var newHash = GameClient.DeriveHash("Better456", newSalt);
        (string, string)[] Fields(string current) =>
            [("userid", Id(a)), ("currenthash", current), ("currentsalt", a.Salt), ("newhash", newHash), ("newsalt", Convert.ToBase64String(newSalt))];
        const string targets = "userid,currenthash,currentsalt,newhash,newsalt";

        Assert.Equal("-4", (await a.Client.SendAsync("changepassword", targets, Fields(GameClient.DeriveHash("Wrong123", new byte[20])))).Status);
        Assert.Equal("0", (await a.Client.SendAsync("changepassword", targets, Fields(a.Hash))).Status);

        Assert.Equal($"{a.Id}|{Convert.ToBase64String(newSalt)}", (await a.Client.SendAsync("loginstageone", "email", ("email", a.Email))).Body);
        Assert.Equal("-4", (await a.Client.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", a.Hash))).Status);
        await SignInAsync(server.NewClient(), a.Email, newHash);
        // The getwiplevels command serves as a probe for a live token. The client that made the
        // change keeps its session, while the laptop's token stops working.
        Assert.Equal("0", (await a.Client.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Status);
        Assert.Equal("-4", (await laptop.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Status);
    }

    /// <summary>
    /// Follows a reset from request to confirmation and checks after each step which of the two
    /// passwords works. Without the wait for confirmation, knowing an address would be enough to
    /// replace its password.
    /// </summary>
    [SkippableFact]
    public async Task A_reset_takes_effect_only_when_the_mailed_link_is_confirmed()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var client = server.NewClient();
        Assert.Equal("0", (await client.SendAsync("sendresetpasswordemail", "email", ("email", a.Email))).Status);
        await server.MailToAsync(a.Email, "Resetting your Korvex password");

        var newHash = GameClient.DeriveHash("Reset789", Convert.FromBase64String(a.Salt));
        Assert.Equal("0", (await client.SendAsync("resetpassword", "email,newhash", ("email", a.Email), ("newhash", newHash))).Status);
        // An unknown address gets the same 0, so this command does not show who has an account
        // either.
        Assert.Equal("0", (await client.SendAsync("resetpassword", "email,newhash", ("email", "nobody@example.com"), ("newhash", newHash))).Status);

        // Nothing changed yet: the old password still works, the new one does not.
        await SignInAsync(server.NewClient(), a.Email, a.Hash);
        Assert.Equal("-4", (await client.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", newHash))).Status);

        var mail = await server.MailToAsync(a.Email, "Confirm your new Korvex password");
        var link = RunningServer.LinkIn(mail, server.Server.BaseUrl + "/account/reset");
        Assert.Contains("<form method=\"post\"", await client.Http.GetStringAsync(link), StringComparison.Ordinal);
        // Opening the link only shows the form. The old password still works afterwards, so the
        // change hangs on the POST below.
        await SignInAsync(server.NewClient(), a.Email, a.Hash);

        var token = link[(link.IndexOf('=', StringComparison.Ordinal) + 1)..];
        var confirm = await client.Http.PostAsync("/account/reset", new FormUrlEncodedContent([new("token", token)]));
        Assert.Contains("new password is set", await confirm.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        await SignInAsync(server.NewClient(), a.Email, newHash);
        Assert.Equal("-4", (await client.SendAsync("loginstagetwo", "userid,hash", ("userid", Id(a)), ("hash", a.Hash))).Status);
        // A confirmed reset ends existing sessions, including the owner's own client, unlike a
        // password change, which spares the client that made it.
        Assert.Equal("-4", (await a.Client.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Status);
        var reused = await client.Http.PostAsync("/account/reset", new FormUrlEncodedContent([new("token", token)]));
        Assert.Contains("already been used", await reused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
