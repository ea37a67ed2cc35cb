/*
 * Checks where RemoteConfigManager gets its speeds and advert interval: the server's reply, else
 * the copy kept on the device, else built-in values. A fake transport stands in for the network
 * and answers through the engine's queue, so values change only when the host runs frames. Service
 * and manager hold their state in statics, so the constructor resets both before each test and
 * installs the transport after the reset.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Testing;

namespace Korvex.Tests.Online;

public sealed class RemoteConfigManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly FakeTransport server = new();
    private readonly List<string> warnings = [];

    public RemoteConfigManagerTests()
    {
        GlobalManager.Initialise("http://127.0.0.1:9", "http://127.0.0.1:9", host.StorageFolder);
        RemoteConfigService.Reset();
        RemoteConfigService.transport = server;
        RemoteConfigManager.ResetFields();
        // The event is static: without the matching removal in Dispose, this instance would go on
        // collecting messages from later tests.
        Log.messageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.messageLogged -= OnLog;
        host.Dispose();
        ProcessState.Reset();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(message);
        }
    }

    private sealed class FakeTransport : IRemoteConfigTransport
    {
        public string? body;
        /// <summary>
        /// Used only while body is null, so a new FakeTransport acts as a server that is down.
        /// </summary>
        public string? error = "connection refused";
        public List<string> urls = [];

        public void Get(string url, Action<string?, string?> done)
        {
            urls.Add(url);
            // The reply is fixed at the time of the call, so a test may change body afterwards
            // without altering an answer under way. Posting it means done does not run inside Get.
            var (b, e) = (body, body is null ? error : null);
            EngineRuntime.Current.Post(() => done(b, e));
        }
    }

    /// <summary>
    /// Three frames are enough for the component to start, ask for the configuration and receive
    /// the posted reply.
    /// </summary>
    private void StartManager()
    {
        new Entity("RemoteConfig").AddComponent<RemoteConfigManager>();
        host.RunFrames(3);
    }

    /// <summary>
    /// Columns after the description: server reply (null for down), copy on the device (empty for
    /// none), six speeds from very slow to extreme, games per advert, warnings. A key missing from
    /// a readable configuration gives 0 without a warning; built-in values appear only when no
    /// configuration could be read. An unreadable copy with the server down warns twice, once for
    /// each source.
    /// </summary>
    public static TheoryData<string, string?, string, float[], int, int> Cases => new()
    {
        { "the server's values", """{"VerySlowVelocity":1,"SlowVelocity":2,"RegularVelocity":3,"FastVelocity":4,"VeryFastVelocity":5,"ExtremeVelocity":6,"GamesPerAdvert":7}""", "", [1, 2, 3, 4, 5, 6], 7, 0 },
        { "no ExtremeVelocity: that speed is 0, the rest as served", """{"VerySlowVelocity":1,"SlowVelocity":2,"RegularVelocity":3,"FastVelocity":4,"VeryFastVelocity":5,"GamesPerAdvert":7}""", "", [1, 2, 3, 4, 5, 0], 7, 0 },
        { "a value of the wrong type reads 0 with one log line", """{"RegularVelocity":"fast","GamesPerAdvert":2.5}""", "", [0, 0, 0, 0, 0, 0], 0, 2 },
        { "server down, no copy on the device: built-in values", null, "", [350, 450, 550, 675, 800, 950], 3, 1 },
        { "server down: the copy kept on the device", null, """{"RegularVelocity":600,"GamesPerAdvert":4}""", [0, 0, 600, 0, 0, 0], 4, 1 },
        { "unreadable copy on the device, server down: built-in values", null, "{not json", [350, 450, 550, 675, 800, 950], 3, 2 },
        { "a reply that is not an object keeps the built-in values", "[1,2]", "", [350, 450, 550, 675, 800, 950], 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FetchFillsTheSpeedTable(string description, string? served, string cached, float[] velocities, int gamesPerAdvert, int warningCount)
    {
        _ = description;
        if (cached.Length > 0)
        {
            File.WriteAllText(Path.Combine(host.StorageFolder, RemoteConfigService.CacheFileName), cached);
        }
        server.body = served;
        StartManager();
        Assert.Equal(velocities, RemoteConfigManager.Velocities);
        Assert.Equal(gamesPerAdvert, RemoteConfigManager.GamesPerAdvert);
        // Counted before the second fetch, which could log more warnings.
        Assert.Equal(warningCount, warnings.Count);
        RemoteConfigManager.FetchConfigs();
        host.RunFrames(2);
        // One request came from the manager starting, the other from the explicit call.
        Assert.Equal(2, server.urls.Count);
        Assert.All(server.urls, u => Assert.Equal("http://127.0.0.1:9/content/remoteconfig.json", u));
    }

    [Fact]
    public void BeforeTheFirstFetchCompletesEverythingIsZero()
    {
        server.body = """{"RegularVelocity":3}""";
        new Entity("RemoteConfig").AddComponent<RemoteConfigManager>();
        // No frame has run, so the reply is still undelivered. The fields hold zeros, not the
        // built-in speeds.
        Assert.Equal(new float[6], RemoteConfigManager.Velocities);
        Assert.Equal(0, RemoteConfigManager.GamesPerAdvert);
    }

    [Fact]
    public void AFetchedConfigurationSurvivesARestartWithoutServer()
    {
        server.body = """{"RegularVelocity":612.5,"GamesPerAdvert":5}""";
        StartManager();
        // Clears the values in memory, leaving the copy in the storage folder as the only source;
        // the new transport has no body and so fails.
        RemoteConfigService.Reset();
        RemoteConfigManager.ResetFields();
        RemoteConfigService.transport = new FakeTransport();
        StartManager();
        Assert.Equal(ConfigOrigin.Cached, RemoteConfigService.origin);
        // Index 2 is the regular speed.
        Assert.Equal(612.5f, RemoteConfigManager.Velocities[2]);
        Assert.Equal(5, RemoteConfigManager.GamesPerAdvert);
    }

    [Fact]
    public void ADisabledManagerIgnoresLaterFetches()
    {
        server.body = """{"RegularVelocity":3}""";
        var e = new Entity("RemoteConfig");
        e.AddComponent<RemoteConfigManager>();
        host.RunFrames(3);
        e.SetActive(false);
        server.body = """{"RegularVelocity":9}""";
        // The call is static and can be made with the manager inactive, but the 9 now served must
        // not replace the 3.
        RemoteConfigManager.FetchConfigs();
        host.RunFrames(2);
        Assert.Equal(3f, RemoteConfigManager.Velocities[2]);
    }
}
