using System.Collections;
using Korvex.Engine.Hosting;
using Korvex.Engine.Net;
using Korvex.Engine.Tests.Net;
using Korvex.Server;

namespace Korvex.Tests.Online;

/// <summary>The request layer against the real game server, running in this process on 127.0.0.1.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "korvex-online-test-" + Guid.NewGuid().ToString("N")[..12]);
    private HeadlessHost host = null!;
    private EmbeddedServer server = null!;

    public async Task InitializeAsync()
    {
        server = await EmbeddedServer.StartAsync(dataFolder, s =>
        {
            s.SeedOnFirstStart = false;
            s.PasswordIterations = 1000;
        });
        host = new HeadlessHost();
        GlobalManager.Initialise(server.BaseUrl, server.BaseUrl, host.StorageFolder);
    }

    public async Task DisposeAsync()
    {
        ServerMarkers.CommandHashOpening = ServerMarkers.DefaultOpening;
        ServerMarkers.CommandHashClosing = ServerMarkers.DefaultClosing;
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, Path.GetTempPath());
        host.Dispose();
        await server.DisposeAsync();
        Directory.Delete(dataFolder, recursive: true);
    }

    private ServerReply Send(string action, string targets, OrderedDictionary<string, string>? data, KeyValuePair<string, byte[]>? file = null)
    {
        var reply = ServerReply.Pending;
        IEnumerator Caller()
        {
            yield return file is { } f
                ? OnlineManager.SendWebRequestWithBinaryData(r => reply = r, action, targets, data, f)
                : OnlineManager.SendWebRequest(r => reply = r, action, targets, data);
        }
        FrameLoop.RunRoutine(host, Caller(), seconds: 30);
        return reply;
    }

    private static OrderedDictionary<string, string> Fields(params (string name, string value)[] fields)
    {
        var map = new OrderedDictionary<string, string>();
        foreach (var (name, value) in fields)
        {
            map[name] = value;
        }
        return map;
    }

    /// <summary>Sign-up and the two-stage sign-in, as the account screens send them; leaves the session in place.</summary>
    private string SignUpAndSignIn(string email, string username, string password)
    {
        var salt = OnlineManager.GenerateSalt(OnlineManager.SaltByteSize);
        var hash = OnlineManager.ComputeHash(password, salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize);
        var created = Send("createaccount", "email,username,hash,salt",
            Fields(("email", email), ("username", username), ("hash", Convert.ToBase64String(hash)), ("salt", Convert.ToBase64String(salt))));
        Assert.False(created.IsError, created.ToString());

        var one = Send("loginstageone", "email", Fields(("email", email)));
        Assert.Equal("0", one.status);
        var idAndSalt = one.body.Split('|');
        Assert.Equal(salt, Convert.FromBase64String(idAndSalt[1]));
        var again = Convert.ToBase64String(OnlineManager.ComputeHash(password, Convert.FromBase64String(idAndSalt[1]), 100000, 20));

        var two = Send("loginstagetwo", "userid,hash", Fields(("userid", idAndSalt[0]), ("hash", again)));
        Assert.Equal("0", two.status);
        var profile = two.body.Split('|');
        Assert.Equal(username, profile[0]);
        GlobalManager.UserID = int.Parse(idAndSalt[0]);
        GlobalManager.IsLoggedIn = true;
        GlobalManager.SessionToken = profile[3];
        return idAndSalt[0];
    }

    [Fact]
    public void The_server_accepts_the_layers_form_requests_and_wants_the_session_for_a_users_data()
    {
        var userId = SignUpAndSignIn("runner@example.org", "Runner01", "Lane-Runner-9");

        Assert.Equal(new ServerReply("0", ""), Send("getwiplevels", "userid", Fields(("userid", userId))));
        Assert.Equal("0", Send("getleaderboard", "action", null).status);

        var token = GlobalManager.SessionToken;
        GlobalManager.SessionToken = null;
        Assert.True(Send("getwiplevels", "userid", Fields(("userid", userId))).IsError);
        GlobalManager.SessionToken = token + "x";
        Assert.True(Send("getwiplevels", "userid", Fields(("userid", userId))).IsError);
    }

    [Fact]
    public void The_server_accepts_a_level_upload_and_serves_it_back_to_its_owner()
    {
        var userId = SignUpAndSignIn("builder@example.org", "Builder01", "Block-Layer-7");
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
        var reply = Send("uploadwiplevel", "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine", fields, new("levelfile", bytes));
        Assert.Equal("0", reply.status);
        var wipId = reply.body.Split('|')[0];
        Assert.True(int.Parse(wipId) > 0);

        var listed = Send("getwiplevels", "userid", Fields(("userid", userId)));
        Assert.StartsWith($"{wipId}|Neon Drift|300|0|", listed.body);

        var target = Path.Combine(host.StorageFolder, "wip.level");
        var download = NetRequest.GetToFile($"{GlobalManager.ServerWipLevelsFolder}/{userId}-{wipId}.level", target);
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
        var reply = ServerReply.Pending;
        FrameLoop.RunRoutine(host, AccountRequests.SendVerificationEmail(r => reply = r), seconds: 30);
        Assert.Equal(new ServerReply("0", "We have sent you a new verification email."), reply);
    }

    [Fact]
    public void The_server_refuses_a_request_signed_with_other_markers()
    {
        Assert.Equal("0", Send("getleaderboard", "action", null).status);
        ServerMarkers.CommandHashOpening = "#KORVEX-OTHERS!#";
        var reply = Send("getleaderboard", "action", null);
        Assert.Equal(ServerStatus.BadHash, reply.status);
        Assert.True(reply.IsError);
    }
}
