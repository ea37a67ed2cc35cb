/*
 * Sends malformed, oversized and forged input to a running server and checks both the refusal and
 * what is left behind. Invalid level files must be answered with -6 and malformed fields with -2,
 * while the accepted forms pin down how lenient the level check may be. Each test starts its own
 * server and signs up its own accounts, so later checks can rely on exact contents. After the
 * refusals the tests use the server normally again, because a correct status alone would not show
 * that the data survived. One test captures the log and searches it for credentials.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korvex.Server.Tests;

public abstract partial class ServerSuite
{
    /// <summary>
    /// Each row pairs a label with the raw file to upload. The label doubles as the level name and
    /// as the failure message, so it has to be acceptable as a level name itself; otherwise the
    /// reply would be about the name and not the file.
    /// </summary>
    public static TheoryData<string, byte[]> BadLevels => new()
    {
        { "too short", LevelBytes.Simple(99) },
        { "too long", LevelBytes.Simple(5001) },
        { "negative length", LevelBytes.Simple(-300) },
        { "nil", [0xc0] },
        { "empty", [] },
        { "not MessagePack", Encoding.UTF8.GetBytes("<html>not a level</html>") },
        { "bytes after the level", [.. LevelBytes.Simple(300), 0x00] },
        { "truncated", LevelBytes.Simple(300)[..^3] },
        { "nil tile", [0x95, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0xc3, 0x91, 0xc0] },
        { "x out of range", [0x95, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0xc3, 0x91, 0x95, 0x01, 0xcd, 0x01, 0x00, 0x00, 0x0c, 0xc0] },
        { "jumping not a boolean", [0x95, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0x01, 0x90] },
        { "tile count beyond the file", [0x95, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0xc3, 0xdd, 0x7f, 0xff, 0xff, 0xff] },
    };

    [SkippableTheory]
    [MemberData(nameof(BadLevels))]
    public async Task Uploads_that_are_not_valid_levels_are_refused(string what, byte[] file)
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        // The form fields stay the same apart from the name, and the stated length remains 300
        // even where the file differs. A malformed field is answered with -2, so -6 places the
        // fault in the file.
        var r = await a.Client.SendWithFileAsync("uploadwiplevel", WipTargets, file,
            ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", what), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1"));
        Assert.True(r.Status == "-6", $"{what}: {r.Status}:{r.Body}");
        // The status could be right while a row was still written, so the empty list is what shows
        // that nothing was stored.
        Assert.Equal("", (await a.Client.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Body);
    }

    [SkippableFact]
    public async Task An_upload_holds_no_more_tiles_than_its_size_holds_as_the_game_writes_them()
    {
        // 60000 bytes hold 10000 tiles of the game's smallest (six bytes); one-byte empty tiles could be 60000.
        await using var server = await StartAsync(s => s.MaxLevelFileBytes = 60_000);
        var a = await SignUpAsync(server);
        // The count is split into a high and a low byte, which works up to 65535: 10000 becomes 39
        // and 16, since 39 * 256 + 16 = 10000. After the ten leading bytes, each tile takes one
        // byte.
        byte[] Tiles(int n) => [0x95, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0xc3, 0xdc, (byte)(n >> 8), (byte)n, .. Enumerable.Repeat((byte)0x90, n)];
        // Exactly at the limit, 60000 / 6 = 10000 tiles, and must pass. The file is just 10010
        // bytes long, so the next upload, one tile and one byte larger, can be refused for its
        // tile count but not for its size.
        await UploadWipAsync(a, Tiles(10_000));
        var refused = await a.Client.SendWithFileAsync("uploadwiplevel", WipTargets, Tiles(10_001),
            ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "Crowded"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1"));
        Assert.Equal(("-6", "A level can hold at most 10000 blocks."), refused);
    }

    [SkippableFact]
    public async Task A_level_that_ends_in_an_extra_element_and_the_tolerated_forms_are_accepted()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        // The last form nests 100,000 deep. A stack overflow cannot be caught in .NET and ends the
        // process, so a reader that skipped elements by recursion would take the whole test run
        // down with it.
        byte[][] fine =
        [
            [0x96, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0xc3, 0x90, 0xa3, (byte)'x', (byte)'y', (byte)'z'],
            [0x95, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0xc3, 0xc0],
            [0x95, 0x02, 0x00, 0xd2, 0x00, 0x00, 0x01, 0x2c, 0xc2, 0x91, 0x93, 0x01, 0xff, 0x00],
            // Deep nesting in a skipped element costs no stack.
            [0x96, 0x02, 0x00, 0xcd, 0x01, 0x2c, 0xc3, 0x90, .. Enumerable.Repeat((byte)0x91, 100_000), 0xc0],
        ];
        foreach (var file in fine)
        {
            // The loop has no assertion of its own and relies on the helper to fail when an upload
            // is refused.
            await UploadWipAsync(a, file);
        }
    }

    [SkippableFact]
    public async Task Hostile_requests_get_documented_statuses_and_leave_the_store_intact()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        var b = await SignUpAsync(server);
        var level = await PublishAsync(server, a, LevelBytes.Simple(300), "Target");
        var wip = await UploadWipAsync(a, LevelBytes.Simple(300), "Secret Work");
        var c = a.Client;
        var huge = new string('x', 100_000);
        var hash = a.Hash;

        // Each case holds a label, a deferred request and the expected status; nothing is sent
        // until the loop below calls Send, so the requests run one at a time and in this order.
        // The second argument of SendAsync names the fields covered by the hash, which is why one
        // case can list a password it never sends, and another can add a junk field outside the
        // hash that is still refused for its size. Names containing | or ; are refused because the
        // list replies use those characters as separators, whereas a quote is ordinary text and
        // gets 0.
        var cases = new (string What, Func<Task<(string Status, string Body)>> Send, string Expected)[]
        {
            ("SQL in the e-mail", () => c.SendAsync("loginstageone", "email", ("email", "x' OR '1'='1")), "-2"),
            ("SQL in a valid-looking e-mail", () => c.SendAsync("loginstageone", "email", ("email", "a'--x@example.com")), "0"),
            ("SQL in the user id", () => c.SendAsync("loginstagetwo", "userid,hash", ("userid", "1 OR 1=1"), ("hash", hash)), "-2"),
            ("SQL in a new name", () => c.SendAsync("changeusername", "userid,newusername", ("userid", Id(a)), ("newusername", "x'); DROP TABLE users;--")), "-2"),
            ("SQL in a level name", () => c.SendWithFileAsync("uploadwiplevel", WipTargets, LevelBytes.Simple(), ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "Robert'); DROP TABLE levels;--"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1")), "-2"),
            ("quote in a level name", () => c.SendWithFileAsync("uploadwiplevel", WipTargets, LevelBytes.Simple(), ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "Bob's ' OR 1=1 --"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1")), "0"),
            ("row separator in a level name", () => c.SendWithFileAsync("uploadwiplevel", WipTargets, LevelBytes.Simple(), ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "a|b;c"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1")), "-2"),
            ("path in the wip id", () => c.SendWithFileAsync("modifywiplevel", WipTargets, LevelBytes.Simple(), ("userid", Id(a)), ("wiplevelid", "../../etc/passwd"), ("levelname", "x"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1")), "-2"),
            ("huge field", () => c.SendAsync("loginstageone", "email", ("email", huge)), "-2"),
            ("huge unhashed field", () => c.SendAsync("getleaderboard", "action", ("junk", huge)), "-2"),
            ("text in a number", () => c.SendWithFileAsync("uploadwiplevel", WipTargets, LevelBytes.Simple(), ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "x"), ("levellength", "long"), ("leveliscompletable", "1"), ("levelengine", "1")), "-2"),
            ("number overflow", () => c.SendAsync("getwiplevels", "userid", ("userid", "99999999999999999999999")), "-2"),
            ("another user's id with my token", () => c.SendAsync("getwiplevels", "userid", ("userid", Id(b))), "-4"),
            ("another user's wip", () => b.Client.SendWithFileAsync("modifywiplevel", WipTargets, LevelBytes.Simple(), ("userid", Id(b)), ("wiplevelid", wip.ToString(CultureInfo.InvariantCulture)), ("levelname", "Mine Now"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1")), "-4"),
            ("old file format", () => c.SendWithFileAsync("uploadwiplevel", WipTargets, LevelBytes.Simple(), ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "x"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "0")), "-6"),
            ("file on a plain action", () => c.SendWithFileAsync("getleaderboard", "action", LevelBytes.Simple()), "-2"),
            ("unknown action", () => c.SendAsync("dropdatabase", "action"), "-9"),
            ("missing field", () => c.SendAsync("loginstagetwo", "userid", ("userid", Id(a))), "-2"),
            ("hash target not sent", () => c.SendAsync("loginstageone", "email,password", ("email", a.Email)), "-2"),
            ("field sent twice", () => c.PostAsync("/server.php", new FormUrlEncodedContent([.. c.Fields("loginstageone", "email", ("email", a.Email)), new("email", "b@example.com")])), "-2"),
            ("no hash at all", () => c.PostAsync("/server.php", new FormUrlEncodedContent([new("client", "game"), new("versioncode", "30"), new("action", "getleaderboard"), new("cmdhashtarget", "action")])), "-1"),
            ("not a form", () => c.PostAsync("/server.php", new StringContent("{\"action\":\"getlevels\"}", Encoding.UTF8, "application/json")), "-2"),
            ("broken multipart", () => c.PostAsync("/server.php", new StringContent("--x\r\nContent-Disposition: form-data; name=\"a\"\r\n\r\nb", Encoding.UTF8, "multipart/form-data")), "-2"),
        };
        foreach (var (what, send, expected) in cases)
        {
            var (status, body) = await send();
            Assert.True(status == expected, $"{what}: expected {expected}, got {status}:{body}");
            // Lines of a .NET stack trace begin with three spaces and "at", so this catches a
            // reply that leaks exception details.
            Assert.DoesNotContain("   at ", body, StringComparison.Ordinal);
        }

        // A forged token, a token of the right shape but unknown, and another user's token.
        foreach (var token in new[] { "forged", new string('A', 43), b.Client.Token!, "' OR 1=1 --" })
        {
            var forged = server.NewClient();
            forged.Token = token;
            Assert.Equal("-4", (await forged.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Status);
            // Actions answer -4 for all four tokens, but the file route tells them apart: 401 when
            // the token belongs to no session, 403 when it is a valid session of another user.
            Assert.Equal(token == b.Client.Token ? 403 : 401, (await forged.GetAsync($"/wiplevels/{a.Id}-{wip}.level")).Code);
        }

        // Ids that are not plain numbers never reach the file system.
        foreach (var path in new[] { "/levels/..%2F..%2Fkorvex.db", "/levels/../korvex.db", "/levels/-1.level", "/levels/1.level%00.txt", "/levels/%2e%2e%2fkorvex.db",
                     $"/levels/0{level}.level", "/levels/99999999999999999999.level", $"/wiplevels/{a.Id}-..%2F{wip}.level", "/content/videos/..%2Fkorvex.db" })
        {
            // The client is signed in as the owner, so a missing session cannot explain a refusal.
            // The path with a leading zero names a level that does exist (id 1 would be asked for
            // as 01), so it is refused for its spelling alone. The twenty nines do not fit in 64
            // bits. Both codes count, as a path may be rejected as malformed or simply match
            // nothing.
            var code = (await c.GetAsync(path)).Code;
            Assert.True(code is 404 or 400, $"{path}: {code}");
        }

        // Everything still works and nothing was changed by the attempts above.
        var levels = (await c.SendAsync("getlevels", "action")).Body.Split(';');
        // Splitting an empty body also gives one element, so the check for the name below is
        // needed to prove that the level is still there.
        Assert.Single(levels);
        Assert.Contains("|Target|", levels[0], StringComparison.Ordinal);
        // The old name beside the old id shows that the other user's attempt to save over this
        // level changed nothing.
        Assert.Contains($"{wip}|Secret Work|", (await c.SendAsync("getwiplevels", "userid", ("userid", Id(a)))).Body, StringComparison.Ordinal);
        // A fresh sign-in reads the accounts again, which would fail had the users table been
        // dropped.
        await SignInAsync(server.NewClient(), b.Email, b.Hash);
    }

    [SkippableFact]
    public async Task The_log_holds_no_password_hash_session_or_link_token()
    {
        var log = new CapturedLog();
        await using var server = await StartAsync(logging: l =>
        {
            l.SetMinimumLevel(LogLevel.Information);
            l.AddProvider(log);
        });
        var a = await SignUpAsync(server);
        var mail = await server.MailToAsync(a.Email, "Verify your Korvex account");
        var link = RunningServer.LinkIn(mail, server.Server.BaseUrl + "/account/verify");
        // Opening the link before the log is read matters: the token travels in the URL, so
        // request logging would be a likely place for it to leak.
        Assert.Contains("verified", await a.Client.Http.GetStringAsync(link), StringComparison.Ordinal);
        // Takes everything after the first equals sign, which assumes that the token is the first
        // and last query value.
        var token = link[(link.IndexOf('=', StringComparison.Ordinal) + 1)..];

        var text = log.Text;
        // The capture works: the first start's note is there.
        Assert.Contains("First start", text, StringComparison.Ordinal);
        Assert.DoesNotContain(token, text, StringComparison.Ordinal);
        Assert.DoesNotContain(a.Hash, text, StringComparison.Ordinal);
        Assert.DoesNotContain(a.Salt, text, StringComparison.Ordinal);
        Assert.DoesNotContain(a.Client.Token!, text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_50_MB_upload_is_refused_without_harm()
    {
        await using var server = await StartAsync();
        var a = await SignUpAsync(server);
        // Sent as 52,428,800 zero bytes, so size is not the sole reason to refuse it, and -6
        // covers either.
        var big = new byte[50 * 1024 * 1024];
        (string Status, string Body) reply;
        try
        {
            reply = await a.Client.SendWithFileAsync("uploadwiplevel", WipTargets, big,
                ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", "Huge"), ("levellength", "300"), ("leveliscompletable", "1"), ("levelengine", "1"));
        }
        catch (HttpRequestException)
        {
            // The server may close the connection before the client has finished sending; that is a refusal too.
            reply = ("-1000", "closed");
        }
        // -1000 is the marker set in the catch above for a closed connection, not a reply from the
        // server.
        Assert.Contains(reply.Status, new[] { "-6", "-1000" });
        Assert.Equal("", (await server.NewClient().SendAsync("getlevels", "action")).Body);
        Assert.Empty(FilesIn(server, "wiplevels", "*"));
        // The same account must still be able to upload, so the refusal has not left the server or
        // the session unusable.
        await UploadWipAsync(a, LevelBytes.Simple());
    }
}
