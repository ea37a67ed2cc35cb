using Korvex.Server.Endpoints;
using Korvex.Server.Levels;
using Korvex.Server.Mail;
using Korvex.Server.Security;
using Korvex.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvex.Server;

/// <summary>Builds the one program that serves the game server and the update server.</summary>
public static class KorvexServerApp
{
    public static IKorvexStore CreateStore(ServerSettings settings) =>
        settings.PostgresConnectionString is { } pg
            ? new PostgresStore(pg)
            : new SqliteStore(Path.Combine(settings.DataFolder, "korvex.db"));

    private static readonly HttpClient ObjectStoreClient = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromMinutes(10),
    };

    /// <summary>
    /// The level files, videos and installers: in the S3-compatible object store when one is configured;
    /// else in the shared database when PostgreSQL holds the store, so every instance serves the same
    /// files; else in the data folder, for the embedded SQLite store.
    /// </summary>
    public static IFileStore CreateFiles(ServerSettings settings, IKorvexStore store, TimeProvider? clock = null) =>
        settings.S3.IsConfigured ? new S3FileStore(settings.S3, ObjectStoreClient, clock ?? TimeProvider.System)
        : store is PostgresStore pg ? pg.FilesOn(clock ?? TimeProvider.System)
        : new FolderFileStore(settings.DataFolder);

    /// <param name="logging">Adjusts logging (tests and the embedded server keep it quiet).</param>
    /// <param name="extraServices">Adds or replaces services after the server's own (the embedded server's lifetime).</param>
    public static WebApplication Build(ServerSettings settings, Action<ILoggingBuilder>? logging = null, TimeProvider? clock = null,
        Action<IServiceCollection>? extraServices = null)
    {
        settings.Validate();
        Directory.CreateDirectory(settings.DataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // Never the development error page: a failure must not show a stack trace to a client.
            EnvironmentName = "Production",
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseUrls(settings.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxLevelFileBytes + 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        // The framework's request lines carry whole URLs, and the e-mail links put their one-time
        // token in the query string; its warnings and errors still reach the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        HangUpLogFilter.Install(builder.Services);

        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(clock ?? TimeProvider.System);
        services.AddSingleton(_ => CreateStore(settings));
        services.AddSingleton<ILevelValidator, LevelCodecCheck>();
        services.AddSingleton(sp => CreateFiles(settings, sp.GetRequiredService<IKorvexStore>(), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<IMailSender>(_ => settings.Smtp.Host is not null
            ? new SmtpMailSender(settings.Smtp)
            : settings.LocalMailboxFolder is { } mailbox
                ? new LocalMailboxSender(mailbox)
                : new OutboxMailSender(Path.Combine(settings.DataFolder, "outbox")));
        services.AddSingleton<MailQueue>();
        services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        services.AddSingleton<AttemptLimiter>();
        services.AddSingleton<Housekeeping>();
        services.AddHostedService(sp => sp.GetRequiredService<Housekeeping>());
        services.AddSingleton<ServerContext>();
        extraServices?.Invoke(services);

        var app = builder.Build();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = async http =>
            {
                http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync(ServerStatus.ServerError + ":The server could not complete the request.");
            },
        });

        app.MapPost("/server.php", (HttpContext http, ServerContext ctx) => CommandEndpoint.HandleAsync(http, ctx));
        app.MapPost("/accounts_test.php", (HttpContext http, ServerContext ctx) => StatisticsEndpoint.HandleAsync(http, ctx));
        app.MapGet("/levels/{file}", (string file, ServerContext ctx) => ContentEndpoints.LevelFileAsync(file, ctx));
        app.MapGet("/wiplevels/{file}", (string file, HttpContext http, ServerContext ctx) => ContentEndpoints.WipFileAsync(file, http, ctx));
        app.MapGet("/content/getnewsfeed.php", (ServerContext ctx) => ContentEndpoints.NewsAsync(ctx));
        app.MapGet("/content/getbackgroundvideos.php", (ServerContext ctx) => ContentEndpoints.VideoListAsync(ctx));
        app.MapGet("/content/videos/{file}", (string file, ServerContext ctx) => ContentEndpoints.VideoFileAsync(file, ctx));
        app.MapGet("/content/remoteconfig.json", (ServerContext ctx) => ContentEndpoints.RemoteConfigAsync(ctx));
        app.MapGet("/internal", (HttpRequest request, ServerContext ctx) => UpdateEndpoints.InternalAsync(request, ctx));
        app.MapGet("/download", (HttpRequest request, ServerContext ctx) => UpdateEndpoints.DownloadAsync(request, ctx));
        app.MapGet("/account/verify", (HttpRequest request, ServerContext ctx) => AccountPages.VerifyAsync(request, ctx));
        app.MapGet("/account/reset", (HttpRequest request, ServerContext ctx) => AccountPages.ResetFormAsync(request, ctx));
        app.MapPost("/account/reset", (HttpContext http, ServerContext ctx) => AccountPages.ResetConfirmAsync(http, ctx));
        return app;
    }

    /// <summary>
    /// Copies files an instance kept in its data folder into the shared file store (the database or
    /// the object store), so a server switched to sharing its files loses none. A file the shared
    /// store already has is left alone.
    /// </summary>
    private static async Task ImportFolderFilesAsync(ServerContext ctx, ILogger log)
    {
        var imported = 0;
        foreach (var folder in new[] { "levels", "wiplevels", "videos", "installers" })
        {
            var path = Path.Combine(ctx.Settings.DataFolder, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(path).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)))
            {
                var name = folder + "/" + Path.GetFileName(file);
                if (await ctx.Files.OpenAsync(name) is { } existing)
                {
                    await existing.Content.DisposeAsync();
                    continue;
                }
                await using var source = File.OpenRead(file);
                await ctx.Files.WriteAsync(name, source);
                imported++;
            }
        }
        if (imported > 0)
        {
            log.LogInformation("{Count} files of the data folder copied into the shared file store", imported);
        }
    }

    /// <summary>Migrates the store and seeds a first start; call before the app starts serving.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        var ctx = app.Services.GetRequiredService<ServerContext>();
        Housekeeping.CleanTemporaries(ctx.Settings.DataFolder);
        await ctx.Store.MigrateAsync();
        if (ctx.Files is not FolderFileStore)
        {
            await ImportFolderFilesAsync(ctx, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Korvex.Server.Files"));
        }
        if (ctx.Settings.SeedOnFirstStart)
        {
            var seedLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Korvex.Server.Seed");
            await FirstStartSeeder.SeedAsync(ctx, seedLog);
            await FirstStartSeeder.SeedStarsAsync(ctx, seedLog);
        }
    }
}
