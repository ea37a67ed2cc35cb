/*
 * Holds what the server tests stand on: a clock moved by hand, a wrapper around a running server,
 * and a base class that starts servers and signs players up. A test calls StartAsync, which
 * settles the database and folder, starts the server and wraps it in a RunningServer; SignUpAsync
 * then yields an Account whose client carries a session token. Levels go through UploadWipAsync
 * and then PublishWipAsync, or through PublishAsync, which does both and verifies the account in
 * between. Servers and folders are noted as they are made, and DisposeAsync clears them up after
 * the test.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Korvex.Server.Admin;

namespace Korvex.Server.Tests;

/// <summary>A clock the test moves by hand, so waits and schedules need no sleeping.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time and then stands still. Server threads read it while the test moves
    /// it, hence the Interlocked calls.
    /// </summary>
    private long ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    /// <summary>
    /// Moves only what GetUtcNow returns. Timers and timestamps taken from this provider are not
    /// overridden and still run in real time.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

/// <summary>One signed-in test player.</summary>
public sealed record Account(long Id, string Email, string Username, string Hash, string Salt, GameClient Client);

/// <summary>A running server over its own data folder and its own database.</summary>
public sealed class RunningServer(EmbeddedServer server, ServerSettings settings) : IAsyncDisposable
{
    public EmbeddedServer Server { get; } = server;
    public ServerSettings Settings { get; } = settings;
    /// <summary>
    /// Each client made by NewClient is owned here and disposed with the server, so callers need
    /// not dispose it.
    /// </summary>
    private readonly List<HttpClient> clients = [];

    /// <param name="from">The loopback address the client connects from, so the server sees distinct clients.</param>
    public GameClient NewClient(string from = "127.0.0.1")
    {
        var local = IPAddress.Parse(from);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // The bind must come before the connect, as it fixes the address the server
                    // sees; port 0 lets the system pick a free one.
                    socket.Bind(new IPEndPoint(local, 0));
                    // The host must be an IPv4 address in digits: a name such as localhost makes
                    // Parse throw.
                    await socket.ConnectAsync(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port, ct);
                    // From here the stream owns the socket and closes it. If anything fails
                    // earlier, the catch block has to dispose it, since nobody else holds it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        var http = new HttpClient(handler) { BaseAddress = Server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        clients.Add(http);
        return new GameClient(http);
    }

    /// <summary>Runs "Korvex.Server admin ..." against this server's store.</summary>
    public async Task<(int Code, string Output)> AdminAsync(params string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var positional = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                // An option takes the next argument as its value unless that also starts with
                // "--": "--a x --b" gives --a the value x and --b an empty one. A plain word right
                // after a flag is therefore swallowed, so put positional arguments first.
                options[args[i]] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        var output = new StringWriter();
        // Runs in the test's own process, with one writer passed for both outputs, so Output holds
        // all the text together.
        var code = await AdminCommandLine.RunAsync(Settings, positional, options, output, output);
        return (code, output.ToString());
    }

    /// <summary>Waits for a mail to the address to land in the outbox and returns its text.</summary>
    public async Task<string> MailToAsync(string email, string subjectPart) => (await MailsToAsync(email, subjectPart, 1))[0];

    /// <summary>Waits until at least <paramref name="count"/> such mails have arrived; returns them oldest first.</summary>
    public async Task<IReadOnlyList<string>> MailsToAsync(string email, string subjectPart, int count)
    {
        var folder = Path.Combine(Settings.DataFolder, "outbox");
        // 200 tries with 25 ms between them give at least five seconds of real time; a ManualClock
        // has no effect on this wait.
        for (var i = 0; i < 200; i++)
        {
            var found = new List<string>();
            if (Directory.Exists(folder))
            {
                // "Oldest first" rests on the file names sorting by time, since only the names are
                // compared.
                foreach (var f in Directory.GetFiles(folder, "*.eml").Order(StringComparer.Ordinal))
                {
                    var text = await File.ReadAllTextAsync(f);
                    // Both texts are looked for anywhere in the file, the address without regard
                    // to case, the subject exactly.
                    if (text.Contains(email, StringComparison.OrdinalIgnoreCase) && text.Contains(subjectPart, StringComparison.Ordinal))
                    {
                        found.Add(text);
                    }
                }
            }
            if (found.Count >= count)
            {
                return found;
            }
            await Task.Delay(25);
        }
        throw new InvalidOperationException($"Fewer than {count} mails \"{subjectPart}\" to {email} arrived.");
    }

    /// <summary>
    /// Returns the first link with this path, or an empty string when there is none, so a missing
    /// link shows up only where the caller uses it.
    /// </summary>
    public static string LinkIn(string mail, string path) =>
        Regex.Match(mail, Regex.Escape(path) + @"\?token=[A-Za-z0-9_-]+").Value;

    /// <summary>
    /// Tests often dispose a server themselves and ServerSuiteBase does it again at the end, so
    /// everything here has to bear being disposed twice.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        await Server.DisposeAsync();
    }
}

/// <summary>
/// The server's behaviour over real HTTP on 127.0.0.1. Each store runs the same suite; every test gets
/// a fresh server, data folder and database.
/// </summary>
public abstract class ServerSuiteBase : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so these lists hold one test's
    /// servers and folders only.
    /// </summary>
    private readonly List<RunningServer> servers = [];
    private readonly List<string> folders = [];

    /// <summary>Null for SQLite, else a fresh PostgreSQL database; skips the test when there is none.</summary>
    protected abstract Task<string?> NewDatabaseAsync();

    /// <param name="database">A database another running server uses, to run a second instance on it; a fresh one when null.</param>
    protected async Task<RunningServer> StartAsync(Action<ServerSettings>? configure = null, string? dataFolder = null,
        Action<Microsoft.Extensions.Logging.ILoggingBuilder>? logging = null, TimeProvider? clock = null, string? database = null)
    {
        // Comes before the folder is made because it may skip the test by throwing. On SQLite it
        // gives null again, so a second instance there must be handed the first one's dataFolder.
        var pg = database ?? await NewDatabaseAsync();
        var folder = dataFolder ?? NewFolder();
        ServerSettings? used = null;
        var server = await EmbeddedServer.StartAsync(folder, s =>
        {
            s.PostgresConnectionString = pg;
            // This folder is never created, so listings hold just the levels a test publishes.
            s.SampleLevelsFolder = Path.Combine(folder, "no-samples");
            s.PasswordIterations = 1000;
            // Runs after the defaults, so a test can override any of them.
            configure?.Invoke(s);
            used = s;
        }, logging, clock);
        // The callback has stored the final settings in used by now; the wrapper needs them for
        // the outbox path and the admin commands.
        var running = new RunningServer(server, used!);
        servers.Add(running);
        return running;
    }

    protected string NewFolder()
    {
        var f = Path.Combine(Path.GetTempPath(), "korvex-server-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(f);
        // Noted for deletion after the test. A folder passed to StartAsync is not noted there, so
        // it should come from this method.
        folders.Add(f);
        return f;
    }

    /// <summary>
    /// Creates an account with a random address and signs it in. It is left unverified, which the
    /// publishing tests depend on.
    /// </summary>
    protected static async Task<Account> SignUpAsync(RunningServer server, string? username = null)
    {
        var client = server.NewClient();
        var tag = Guid.NewGuid().ToString("N")[..10];
        var email = $"p{tag}@example.com";
        username ??= "Runner" + tag;
        var salt = new byte[20];
        Random.Shared.NextBytes(salt);
        var saltText = Convert.ToBase64String(salt);
        // The request carries the salt and this derived hash, not the password; signing in below
        // sends the same hash again.
        var hash = GameClient.DeriveHash("Secret123", salt);
        var created = await client.SendAsync("createaccount", "email,username,hash,salt", ("email", email), ("username", username), ("hash", hash), ("salt", saltText));
        Assert.Equal("0", created.Status);
        var (id, token) = await SignInAsync(client, email, hash);
        client.Token = token;
        return new Account(id, email, username, hash, saltText, client);
    }

    /// <summary>The two-stage sign-in; returns the id and the session token.</summary>
    protected static async Task<(long Id, string Token)> SignInAsync(GameClient client, string email, string hash)
    {
        // Stage one turns the email into a user id, the first field of its answer; stage two
        // trades that id and the hash for four fields, the last being the token.
        var one = await client.SendAsync("loginstageone", "email", ("email", email));
        Assert.Equal("0", one.Status);
        var idText = one.Body.Split('|')[0];
        var two = await client.SendAsync("loginstagetwo", "userid,hash", ("userid", idText), ("hash", hash));
        Assert.True(two.Status == "0", $"sign-in failed: {two.Status}:{two.Body}");
        var parts = two.Body.Split('|');
        Assert.Equal(4, parts.Length);
        return (long.Parse(idText, CultureInfo.InvariantCulture), parts[3]);
    }

    protected static async Task<long> UploadWipAsync(Account a, byte[] level, string name = "My Level", string completable = "1")
    {
        // A wiplevelid of -1 asks for a new level, whose id is the first field of the answer. The
        // length sent is 300 whatever the bytes hold.
        var r = await a.Client.SendWithFileAsync("uploadwiplevel", "userid,wiplevelid,levelname,levellength,leveliscompletable,levelengine", level,
            ("userid", Id(a)), ("wiplevelid", "-1"), ("levelname", name), ("levellength", "300"), ("leveliscompletable", completable), ("levelengine", "1"));
        Assert.True(r.Status == "0", $"{r.Status}:{r.Body}");
        return long.Parse(r.Body.Split('|')[0], CultureInfo.InvariantCulture);
    }

    protected static async Task<long> PublishAsync(RunningServer server, Account a, byte[] level, string name = "My Level")
    {
        var wip = await UploadWipAsync(a, level, name);
        // The upload works without verification but publishing does not, so this must come before
        // PublishWipAsync. Repeating it for the same account still returns 0.
        Assert.Equal(0, (await server.AdminAsync("verify", a.Email)).Code);
        var r = await PublishWipAsync(a, wip, level, name);
        Assert.True(r.Status == "0", $"{r.Status}:{r.Body}");
        return long.Parse(r.Body, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Hands back the raw answer without checking it, so tests can also assert refusals.
    /// </summary>
    protected static Task<(string Status, string Body)> PublishWipAsync(Account a, long wip, byte[] level, string name = "My Level") =>
        a.Client.SendWithFileAsync("uploadlevel", "userid,wiplevelid,levelname,levellength,levelengine", level,
            ("userid", Id(a)), ("wiplevelid", wip.ToString(CultureInfo.InvariantCulture)), ("levelname", name), ("levellength", "300"), ("levelengine", "1"));

    protected static void AssertFile(byte[] expected, (int Code, byte[] Body) got)
    {
        Assert.Equal(200, got.Code);
        Assert.Equal(expected, got.Body);
    }

    /// <summary>The files in one of the data folder's folders; none when the folder is not there (the files may live in the database).</summary>
    protected static string[] FilesIn(RunningServer server, string folder, string pattern)
    {
        var path = Path.Combine(server.Settings.DataFolder, folder);
        return Directory.Exists(path) ? Directory.GetFiles(path, pattern) : [];
    }

    protected static string Id(Account a) => a.Id.ToString(CultureInfo.InvariantCulture);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Servers go first, since they may still hold files open in the folders deleted next.
        foreach (var s in servers)
        {
            await s.DisposeAsync();
        }
        foreach (var f in folders)
        {
            // A file that is still locked leaves the folder behind instead of failing a test that
            // has passed.
            try
            {
                Directory.Delete(f, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
