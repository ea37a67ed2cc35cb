/*
 * Sends game requests to an in-process HTTP server and checks what goes over the wire, what comes
 * back and what is logged. The constructor points the global addresses at that server and starts
 * collecting log lines. A test then sets server.Handler if it needs a particular reply, sends
 * through Send, and inspects the ServerReply together with the request the server recorded. xUnit
 * creates a new instance per test, so host, server and log lines start fresh, while GlobalManager
 * and Log are static and are cleaned up in Dispose.
 */
using System.Text;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Net;
using Korvex.Engine.Tests.Net;
using Korvex.Testing;

namespace Korvex.Tests.Online;

public sealed class RequestLayerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LoopbackHttpServer server = new();
    private readonly List<string> logLines = [];

    /// <summary>
    /// Field initialisers run before this body, so the server already has its address and the host
    /// its storage folder when GlobalManager is given them.
    /// </summary>
    public RequestLayerTests()
    {
        GlobalManager.Initialise(server.BaseAddress, server.BaseAddress, host.StorageFolder);
        Log.messageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this instance alive and go on
        // collecting lines from later tests.
        Log.messageLogged -= OnLog;
        server.Dispose();
        host.Dispose();
        ProcessState.Reset();
    }

    private void OnLog(LogLevel level, string line) => logLines.Add(line);

    /// <summary>
    /// The map in data is passed on as it is and the layer writes its own fields into it, so a test
    /// can read the computed cmdhash back from its own variable afterwards.
    /// </summary>
    private ServerReply Send(string action, string targets, OrderedDictionary<string, string>? data, KeyValuePair<string, byte[]>? file = null) =>
        GameRequests.Send(host, action, targets, data, file);

    private static OrderedDictionary<string, string> Fields(params (string name, string value)[] fields) => GameRequests.Fields(fields);

    /// <summary>
    /// For "  12:abc:def\n" the trim leaves "12:abc:def"; the cut at the first colon gives status
    /// "12" and body "abc:def", with the second colon kept. A body without a colon, "OK" or empty,
    /// gives status "0" and an empty body, while ":x" has a colon and so gives an empty status.
    /// </summary>
    [Theory]
    [InlineData("  12:abc:def\n", "12", "abc:def")]
    [InlineData("OK", "0", "")]
    [InlineData("", "0", "")]
    [InlineData(":x", "", "x")]
    [InlineData("-3:Bad hash", "-3", "Bad hash")]
    [InlineData("0:", "0", "")]
    public void The_reply_is_split_at_the_first_colon_of_the_trimmed_body(string body, string status, string replyBody)
    {
        Assert.Equal(new ServerReply(status, replyBody), OnlineManager.ParseReply(body));
        server.Handler = _ => CannedResponse.Text(body);
        Assert.Equal(new ServerReply(status, replyBody), Send("getleaderboard", "action", null));
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void An_http_error_gives_minus_1000_with_the_status_line_whatever_the_body_says(int code, string reason)
    {
        // Parsed as a body, this text would give status 0, so -1000 shows that the HTTP status
        // decides before the body is looked at.
        server.Handler = _ => CannedResponse.Text("0:all fine", code, reason);
        var reply = Send("getleaderboard", "action", null);
        Assert.Equal(new ServerReply("-1000", $"HTTP/1.1 {code} {reason}"), reply);
        Assert.True(reply.IsError);
    }

    [Fact]
    public void A_request_that_reaches_no_server_gives_minus_1000_with_the_transports_text()
    {
        // Initialising again moves just the first address, the one game requests use, to a port
        // nothing listens on. The reply body is then the transport's own message, hence the loose
        // check for one word in any case.
        GlobalManager.Initialise($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}", server.BaseAddress, host.StorageFolder);
        var reply = Send("getleaderboard", "action", null);
        Assert.Equal("-1000", reply.status);
        Assert.Contains("refused", reply.body, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Without_caller_fields_the_five_layer_fields_are_posted_in_order_to_the_command_endpoint()
    {
        Send("getleaderboard", "action", null);
        var sent = server.Single();
        Assert.Equal(("POST", "/server.php"), (sent.method, sent.path));
        Assert.StartsWith("application/x-www-form-urlencoded", sent.contentType);
        var fields = sent.FormFields();
        Assert.Equal(["client", "versioncode", "action", "cmdhashtarget", "cmdhash"], fields.Select(f => f.Key));
        Assert.Equal(["game", "30", "getleaderboard", "action"], fields.Take(4).Select(f => f.Value));
        // The expected hash is rebuilt from the four fields as the server received them; cmdhash
        // is the fifth and is no part of its own input.
        var hashed = Fields([.. fields.Take(4).Select(f => (f.Key, f.Value))]);
        Assert.Equal(OnlineManager.GenerateCmdHash("getleaderboard", "action", hashed), fields[4].Value);
        Assert.False(sent.headers.ContainsKey("Authorization"));
    }

    [Fact]
    public void Caller_fields_come_first_and_a_field_the_layer_sets_is_replaced_in_place()
    {
        // The stale action sits between two caller fields on purpose. Replaced in place it stays
        // at index 1; removing and adding it again would move it behind newusername. The ü, the
        // space and the & must survive form encoding and decoding.
        var data = Fields(("userid", "57"), ("action", "stale"), ("newusername", "Rünner 01&"));
        Send("changeusername", "userid,newusername", data);
        var fields = server.Single().FormFields();
        Assert.Equal(["userid", "action", "newusername", "client", "versioncode", "cmdhashtarget", "cmdhash"], fields.Select(f => f.Key));
        Assert.Equal("changeusername", fields[1].Value);
        Assert.Equal("Rünner 01&", fields[2].Value);
        // The caller's map is the one that was sent.
        Assert.Equal(fields.Select(f => f.Key), data.Keys);
    }

    [Fact]
    public void A_file_request_posts_the_fields_as_text_parts_then_levelfile_dat()
    {
        // 0xFF cannot occur in valid UTF-8, so content that passed through a string on its way
        // would not compare equal at the end.
        var level = new byte[] { 0x93, 0x00, 0xFF, 0x0D, 0x0A, 0x2D, 0x2D, 0x7F };
        var data = Fields(("userid", "57"), ("wiplevelid", "-1"), ("levelname", "Neon Drift"));
        server.Handler = _ => CannedResponse.Text("0:12|ok");
        var reply = Send("uploadwiplevel", "userid,wiplevelid,levelname", data, new("levelfile", level));

        Assert.Equal(new ServerReply("0", "12|ok"), reply);
        var sent = server.Single();
        Assert.Equal("/server.php", sent.path);
        var parts = sent.MultipartParts();
        string[] names = ["userid", "wiplevelid", "levelname", "client", "versioncode", "action", "cmdhashtarget", "cmdhash"];
        // The caller supplies just the part name "levelfile"; the file name with .dat is added by
        // the layer. The eight text parts take indexes 0 to 7, which puts the file at 8.
        Assert.Equal([.. names.Select(n => $"form-data; name=\"{n}\""), "form-data; name=\"levelfile\"; filename=\"levelfile.dat\""],
            parts.Select(p => p.headers["Content-Disposition"]));
        Assert.Equal("uploadwiplevel", Encoding.UTF8.GetString(parts[5].content));
        Assert.Equal(data["cmdhash"], Encoding.UTF8.GetString(parts[7].content));
        Assert.Equal("application/octet-stream", parts[8].headers["Content-Type"]);
        Assert.Equal(level, parts[8].content);
    }

    [Fact]
    public void The_sending_log_line_lists_the_fields_with_credentials_left_empty()
    {
        // The token contains the same marker as the field values, so the last check of this test
        // covers it too.
        GlobalManager.SessionToken = "tok-SECRET";
        Send("loginstagetwo", "userid,hash", Fields(("userid", "57"), ("hash", "SECRETHASH=")));
        // Console output has not been switched on yet, so this request must leave no such line.
        // That also lets Assert.Single below find the one from the second request.
        Assert.DoesNotContain(logLines, l => l.StartsWith("SENDING DATA: ", StringComparison.Ordinal));

        GlobalManager.EnableConsoleOutput = true;
        var data = Fields(("userid", "57"), ("currenthash", "SECRET1"), ("currentsalt", "SECRET2"), ("newhash", "SECRET3"), ("newsalt", "SECRET4"));
        Send("changepassword", "userid,currenthash,currentsalt,newhash,newsalt", data);
        var line = Assert.Single(logLines, l => l.StartsWith("SENDING DATA: ", StringComparison.Ordinal));
        // Credential fields keep their name and place but lose their value, while userid and
        // cmdhash are printed in full.
        Assert.Equal(
            "SENDING DATA: {userid='57',currenthash='',currentsalt='',newhash='',newsalt='',client='game',versioncode='30',action='changepassword',"
                + $"cmdhashtarget='userid,currenthash,currentsalt,newhash,newsalt',cmdhash='{data["cmdhash"]}'}}",
            line);
        Assert.DoesNotContain(logLines, l => l.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void While_signed_in_every_game_server_request_carries_the_session_token()
    {
        GlobalManager.SessionToken = "tok-123";
        Send("getwiplevels", "userid", Fields(("userid", "57")));
        Send("modifywiplevel", "userid", Fields(("userid", "57")), new("levelfile", [1, 2, 3]));
        // Covers both request forms, the plain form post and the multipart post with a file. The
        // next check makes sure the token travels in the header and not in the body.
        Assert.All(server.Requests, r => Assert.Equal("Bearer tok-123", r.headers["Authorization"]));
        Assert.DoesNotContain(server.Requests, r => r.bodyText.Contains("tok-123", StringComparison.Ordinal));

        // ApplySession decides by the request's target: a host other than the configured server
        // gets no header, whereas a level download from the server's own folder does.
        var elsewhere = NetRequest.Get("http://127.0.0.2:8080/internal?poll=version");
        OnlineManager.ApplySession(elsewhere);
        Assert.Null(elsewhere.GetRequestHeader("Authorization"));
        var download = NetRequest.Get(GlobalManager.ServerLevelsFolder + "/12.level");
        OnlineManager.ApplySession(download);
        Assert.Equal("Bearer tok-123", download.GetRequestHeader("Authorization"));

        GlobalManager.IsLoggedIn = true;
        GlobalManager.SignOutValues();
        Assert.Null(GlobalManager.SessionToken);
        Send("getlevels", "action", null);
        Assert.False(server.Requests.Last().headers.ContainsKey("Authorization"));
    }

    [Fact]
    public void A_request_whose_owner_is_destroyed_reports_nothing()
    {
        server.Handler = _ =>
        {
            // Holds the reply back so that the owner is gone well before there is anything to
            // report.
            Thread.Sleep(150);
            return CannedResponse.Text("0:late");
        };
        var calls = 0;
        var owner = new Entity("menu").AddComponent<RoutineHost>();
        owner.StartRoutine(OnlineManager.SendWebRequest(_ => calls++, "getleaderboard", "action"));
        Entity.Destroy(owner.entity);
        host.RunFrame();
        // Waiting for the request to arrive proves that it was really sent; otherwise zero
        // callbacks would say nothing.
        Assert.True(FrameLoop.RunUntil(host, () => !server.Requests.IsEmpty));
        // 400 ms outlasts the 150 ms delay of the reply, and the ten frames after it give a
        // surviving routine its chance to call back.
        Thread.Sleep(400);
        host.RunFrames(10);
        Assert.Equal(0, calls);
    }
}
