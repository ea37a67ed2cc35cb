using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvex.Server;

/// <summary>
/// The server running inside another program (the desktop game when no server address is set, and
/// the tests): loopback only, on a free port, over the given data folder. Dispose to stop it.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EmbeddedServer(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Scheme, host and port, e.g. "http://127.0.0.1:41234", without a trailing slash.</summary>
    public Uri BaseAddress { get; }

    public string BaseUrl => BaseAddress.GetLeftPart(UriPartial.Authority);

    public IServiceProvider Services => app.Services;

    /// <param name="dataFolder">Where the store and files live; created when missing.</param>
    /// <param name="configure">Changes further settings (a PostgreSQL connection, limits) before the start.</param>
    /// <param name="clock">The server's clock; tests pass one they can move.</param>
    public static async Task<EmbeddedServer> StartAsync(string dataFolder, Action<ServerSettings>? configure = null,
        Action<ILoggingBuilder>? logging = null, TimeProvider? clock = null, CancellationToken ct = default)
    {
        var settings = new ServerSettings { DataFolder = dataFolder, Urls = "http://127.0.0.1:0" };
        configure?.Invoke(settings);
        // Whatever the caller changed, an embedded server never listens beyond this machine.
        settings.Urls = "http://127.0.0.1:0";
        // The process's signals belong to the program it runs in: the default console lifetime would take
        // Ctrl-C and SIGTERM for itself and stop only the server, leaving the program running.
        var app = KorvexServerApp.Build(settings, logging ?? (l => l.SetMinimumLevel(LogLevel.Warning)), clock,
            extraServices: s => s.AddSingleton<IHostLifetime, HostedLifetime>());
        try
        {
            await KorvexServerApp.PrepareAsync(app);
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, new Uri(address));
    }

    /// <summary>
    /// The settings of the server the desktop game runs for its player: accounts verified at sign-up and mail
    /// delivered into <see cref="LocalMail.FolderName"/> under the data folder, where the game shows it, because
    /// this server can neither send mail nor be reached by anyone but the person at this computer.
    /// </summary>
    public static void ForThePlayerAtThisComputer(ServerSettings settings)
    {
        settings.LocalMailboxFolder = LocalMailboxFolder(settings.DataFolder);
        settings.VerifyAccountsAtSignUp = true;
    }

    public static string LocalMailboxFolder(string dataFolder) => Path.Combine(dataFolder, LocalMail.FolderName);

    /// <summary>A lifetime that leaves starting and stopping to the program that holds the server.</summary>
    private sealed class HostedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The program closes within a second: a transfer still running after that is cut off, never acknowledged.
            await app.StopAsync(TimeSpan.FromSeconds(1));
        }
        finally
        {
            await app.DisposeAsync();
        }
    }
}
