/*
 * Sends signed requests through the client's request layer to a real server in the same process
 * and checks what it accepts and refuses. OnlineGame owns both the server and the headless host;
 * it is started before a test and disposed after it, and Send, Fields and SignUpAndSignIn only
 * forward to the shared helpers. The session token and the hash markers are static, so a test that
 * changes them affects the requests it sends afterwards. Work that spans frames is driven by
 * FrameLoop until it ends or a limit runs out.
 */
using Korvex.Engine.Hosting;
using Korvex.Engine.Net;
using Korvex.Engine.Tests.Net;
using Korvex.Server;
using Korvex.Testing;

namespace Korvex.Tests.Online;

/// <summary>The request layer against the real game server, running in this process on 127.0.0.1.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private OnlineGame game = null!;

    private HeadlessHost host => game.Host;

    public async Task InitializeAsync() => game = await OnlineGame.StartAsync();

    public async Task DisposeAsync() => await game.DisposeAsync();

    private ServerReply Send(string action, string targets, OrderedDictionary<string, string>? data, KeyValuePair<string, byte[]>? file = null) =>
        game.Send(action, targets, data, file);

    private static OrderedDictionary<string, string> Fields(params (string name, string value)[] fields) => GameRequests.Fields(fields);

    private string SignUpAndSignIn(string email, string username, string password) => game.SignUpAndSignIn(email, username, password);

    [Fact]
    public void The_server_accepts_the_layers_form_requests_and_wants_the_session_for_a_users_data()
    {
        var userId = SignUpAndSignIn("runner@example.org", "Runner01", "Lane-Runner-9");

        // A fresh account has no work-in-progress levels, so the reply is status 0 with an empty
        // body.
        Assert.Equal(new ServerReply("0", ""), Send("getwiplevels", "userid", Fields(("userid", userId))));
        Assert.Equal("0", Send("getleaderboard", "action", null).status);

        var token = GlobalManager.SessionToken;
        // The same user id is sent without a token and then with an altered one. Both must fail,
        // which shows that knowing the id is not enough to read a user's data.
        GlobalManager.SessionToken = null;
        Assert.True(Send("getwiplevels", "userid", Fields(("userid", userId))).IsError);
        GlobalManager.SessionToken = token + "x";
        Assert.True(Send("getwiplevels", "userid", Fields(("userid", userId))).IsError);
    }

    [Fact]
    public void The_server_accepts_a_level_upload_and_serves_it_back_to_its_owner()
    {
        var userId = SignUpAndSignIn("builder@example.org", "Builder01", "Block-Layer-7");
        // One tile has a null dictionary and the other has two entries, so the encoded bytes cover
        // both shapes.
        var level = new global::Korvex.Level
        {
            theme = 1,
            audioStyle = 2,
            length = 300,
            jumping = true,
            tiles = [new LevelTile(1, -3, 0, 20, null), new LevelTile(14, 2, 0, 60, new Dictionary<string, byte> { ["SPspeed"] = 3, ["SPmusic"] = 1 })],
        };
        var bytes = DataStructures.EncodeLightning(level);
        var fields = Fields(("userid", userId), ("wiplevelid", "-1"), ("levelname", "Neon Drift"), ("levellength", "300"), ("leveliscompletable", "0"), ("levelengine", "1"));
        // The upload goes out with the id -1, and the reply's body starts with the id the server
        // chose, which must be above zero.
        var reply = Send("uploadwiplevel", "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine", fields, new("levelfile", bytes));
        Assert.Equal("0", reply.status);
        var wipId = reply.body.Split('|')[0];
        Assert.True(int.Parse(wipId) > 0);

        var listed = Send("getwiplevels", "userid", Fields(("userid", userId)));
        Assert.StartsWith($"{wipId}|Neon Drift|300|0|", listed.body);

        var target = Path.Combine(host.StorageFolder, "wip.level");
        var download = NetRequest.GetToFile($"{GlobalManager.ServerWipLevelsFolder}/{userId}-{wipId}.level", target);
        // The session has to be put on the request before Send, since the file is fetched as its
        // signed-in owner.
        OnlineManager.ApplySession(download);
        download.Send();
        Assert.True(FrameLoop.RunUntil(host, () => download.IsDone, 30));
        Assert.Equal(NetRequestResult.Success, download.result);
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_signed_in_player_can_ask_for_another_verification_mail()
    {
        SignUpAndSignIn("unverified@example.org", "Waiting01", "Mail-Wait-3");
        // The callback replaces this value, so a routine that ended without calling back would
        // fail the assertion below.
        var reply = ServerReply.Pending;
        FrameLoop.RunRoutine(host, AccountRequests.SendVerificationEmail(r => reply = r), seconds: 30);
        Assert.Equal(new ServerReply("0", "We have sent you a new verification email."), reply);
    }

    [Fact]
    public void The_server_refuses_a_request_signed_with_other_markers()
    {
        Assert.Equal("0", Send("getleaderboard", "action", null).status);
        // The same request has just succeeded, and this marker is 16 characters long like the one
        // it replaces, so only its content can cause the refusal. The server answers BadHash
        // although it shares the process, so its check does not follow this change.
        ServerMarkers.CommandHashOpening = "#KORVEX-OTHERS!#";
        var reply = Send("getleaderboard", "action", null);
        Assert.Equal(ServerStatus.BadHash, reply.status);
        Assert.True(reply.IsError);
    }
}
