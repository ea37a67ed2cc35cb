using Korvex.Engine.Hosting;
using Korvex.Engine.Net;

namespace Korvex.Tests.Online;

/// <summary>A run whose own server could not start talks to nobody. The offline switch is process-wide, so these run alone.</summary>
[CollectionDefinition(nameof(OfflineRunTests), DisableParallelization = true)]
[Collection(nameof(OfflineRunTests))]
public sealed class OfflineRunTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        Network.offlineReason = null;
        host.Dispose();
    }

    [Fact]
    public void TheRemoteConfigurationIsNotFetchedWhileOffline()
    {
        OfflineGame.Configure(host);
        Network.offlineReason = "Online features are unavailable: no server";
        (string? body, string? error)? reply = null;
        new HttpRemoteConfigTransport().Get(OfflineGame.NoServer + "/content/remoteconfig.json", (b, e) => reply = (b, e));
        Assert.True(host.RunUntil(() => reply is not null, 100));
        Assert.Equal((null, "Online features are unavailable: no server"), reply!.Value);
    }
}
