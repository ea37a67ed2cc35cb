using Korvex.Engine.Hosting;
using Korvex.Server;

namespace Korvex.Testing;

/// <summary>
/// The game against its real server: the server runs in this process on 127.0.0.1 over a fresh data
/// folder, and a headless host's game points at it. Sign-in goes through the account requests the game
/// sends, so a test acts as a signed-in player.
/// </summary>
public sealed class OnlineGame : IAsyncDisposable
{
    private readonly string dataFolder;

    private OnlineGame(EmbeddedServer server, string dataFolder, HeadlessHost host)
    {
        Server = server;
        this.dataFolder = dataFolder;
        Host = host;
    }

    public EmbeddedServer Server { get; }

    public HeadlessHost Host { get; }

    /// <summary>Starts a server with no sample levels and quick password hashing, and a game pointed at it.</summary>
    public static async Task<OnlineGame> StartAsync(Action<ServerSettings>? configure = null)
    {
        ProcessState.Reset();
        var folder = Path.Combine(Path.GetTempPath(), "korvex-online-test-" + Guid.NewGuid().ToString("N")[..12]);
        var server = await EmbeddedServer.StartAsync(folder, s =>
        {
            s.SeedOnFirstStart = false;
            s.PasswordIterations = 1000;
            configure?.Invoke(s);
        });
        var host = new HeadlessHost();
        GlobalManager.Initialise(server.BaseUrl, server.BaseUrl, host.StorageFolder);
        // As in the scene tests: the menu's very first run would otherwise go straight into the first level.
        Korvex.Engine.Storage.Preferences.SetInt(Brenmoor.LucentUI.Custom.LucentUIEvents.FirstTimeCompletedKey, 1);
        return new OnlineGame(server, folder, host);
    }

    public ServerReply Send(string action, string targets, OrderedDictionary<string, string>? data, KeyValuePair<string, byte[]>? file = null) =>
        GameRequests.Send(Host, action, targets, data, file, seconds: 30);

    /// <summary>Creates an account and signs in with the two-stage sign-in; the session stays in place. Returns the user id.</summary>
    public string SignUpAndSignIn(string email, string username, string password)
    {
        var salt = OnlineManager.GenerateSalt(OnlineManager.SaltByteSize);
        var hash = OnlineManager.ComputeHash(password, salt, OnlineManager.HashIterationCount, OnlineManager.HashByteSize);
        var created = Send("createaccount", "email,username,hash,salt", GameRequests.Fields(
            ("email", email), ("username", username), ("hash", Convert.ToBase64String(hash)), ("salt", Convert.ToBase64String(salt))));
        Assert.False(created.IsError, $"sign-up refused: {created}");

        var one = Send("loginstageone", "email", GameRequests.Fields(("email", email)));
        Assert.Equal("0", one.status);
        var idAndSalt = one.body.Split('|');
        Assert.Equal(salt, Convert.FromBase64String(idAndSalt[1]));
        var again = Convert.ToBase64String(OnlineManager.ComputeHash(password, Convert.FromBase64String(idAndSalt[1]), OnlineManager.HashIterationCount, OnlineManager.HashByteSize));

        var two = Send("loginstagetwo", "userid,hash", GameRequests.Fields(("userid", idAndSalt[0]), ("hash", again)));
        Assert.Equal("0", two.status);
        var profile = two.body.Split('|');
        Assert.Equal(username, profile[0]);
        GlobalManager.UserID = int.Parse(idAndSalt[0], System.Globalization.CultureInfo.InvariantCulture);
        GlobalManager.IsLoggedIn = true;
        GlobalManager.SessionToken = profile[3];
        GlobalManager.Username = profile[0];
        return idAndSalt[0];
    }

    /// <summary>The server's store, for setting up what a test needs without going through the game.</summary>
    public Korvex.Server.Storage.IKorvexStore Store => (Korvex.Server.Storage.IKorvexStore)Server.Services.GetService(typeof(Korvex.Server.Storage.IKorvexStore))!;

    /// <summary>Publishes a level as the given user straight into the server's store and file store; returns its id.</summary>
    public async Task<int> PublishAsync(long ownerId, Level level, string name = "Test Lane")
    {
        var id = await Store.PublishLevelAsync(new Korvex.Server.Storage.NewLevel(ownerId, Random.Shared.NextInt64(1, long.MaxValue), name, level.length, 1, false, false, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        var files = (Korvex.Server.Storage.IFileStore)Server.Services.GetService(typeof(Korvex.Server.Storage.IFileStore))!;
        await files.WriteAsync(Korvex.Server.Storage.FileNames.Level(id), DataStructures.EncodeLightning(level));
        return (int)id;
    }

    /// <summary>A player that signs in through the store alone, for rankings with many players.</summary>
    public async Task<long> AddPlayerAsync(string username)
    {
        var (_, id) = await Store.CreateUserAsync(new Korvex.Server.Storage.NewUser(username.ToLowerInvariant() + "@example.org", username,
            new Korvex.Server.Storage.PasswordRecord("", "", "", 1), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), true));
        return id;
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        ProcessState.Reset();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
