using Korvex.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvex.Benchmarks;

/// <summary>
/// The game server on 127.0.0.1 for a load benchmark: a throwaway data folder, SQLite or the given PostgreSQL
/// database, the benchmark's own extra routes, and one client whose connection pool lets every simulated
/// player keep a connection of its own. Disposing stops the server and removes the folder.
/// </summary>
internal sealed class LoopbackBenchServer : IAsyncDisposable
{
    public required WebApplication App { get; init; }
    public required HttpClient Http { get; init; }
    public required string Folder { get; init; }

    public IServiceProvider Services => App.Services;

    /// <param name="tune">Settings to change before the server is built (rate limits, say).</param>
    /// <param name="map">Routes to add; given the data folder, where the benchmark may keep files to serve.</param>
    public static async Task<LoopbackBenchServer> StartAsync(string folderPrefix, string? postgres, int clients,
        Action<ServerSettings>? tune = null, Action<WebApplication, string>? map = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N")[..8]);
        var settings = new ServerSettings
        {
            DataFolder = folder,
            Urls = "http://127.0.0.1:0",
            PostgresConnectionString = postgres,
            SeedOnFirstStart = false,
            SampleLevelsFolder = Path.Combine(folder, "none"),
        };
        tune?.Invoke(settings);
        var app = KorvexServerApp.Build(settings, l => l.SetMinimumLevel(LogLevel.Warning));
        map?.Invoke(app, folder);
        await KorvexServerApp.PrepareAsync(app);
        await app.StartAsync();
        var baseAddress = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };
        return new LoopbackBenchServer { App = app, Http = http, Folder = folder };
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
