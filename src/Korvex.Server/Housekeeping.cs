using Korvex.Server.Security;
using Korvex.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvex.Server;

/// <summary>
/// Removes, on a schedule, what the store would otherwise keep for ever: a session for every sign-in
/// (the automatic one at each start included), e-mail links that ran out or were made pointless by a
/// verification, stale rate-limit records and clients not seen for long. Every instance runs it; the
/// deletes are the same whoever runs them.
/// </summary>
public sealed class Housekeeping(IKorvexStore store, ServerSettings settings, TimeProvider clock, ILogger<Housekeeping> log) : BackgroundService
{
    public async Task RunOnceAsync()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var r = settings.RateLimits;
        // A record matters for as long as the longest rule that may read it.
        var attemptsLast = new[] { r.ForgetAfter, r.SignInWindow, r.MailWindow, r.SignUpWindow }.Max();
        await store.PurgeAsync(now,
            sessionIdleSince: now - (long)Sessions.IdleLifetime.TotalMilliseconds,
            attemptsIdleSince: now - (long)attemptsLast.TotalMilliseconds,
            clientsSince: now - (long)r.KnownClientLifetime.TotalMilliseconds);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (!stoppingToken.IsCancellationRequested)
            {
                try
                {
                    await RunOnceAsync();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError("Housekeeping failed, will try again: {Error}", e.Message);
                }
                await Task.Delay(settings.HousekeepingInterval, stoppingToken);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Deletes the temporary files of writes a crash interrupted. Only at start: while the server
    /// runs, a temporary file may be a write in progress.
    /// </summary>
    public static void CleanTemporaries(string dataFolder)
    {
        foreach (var folder in new[] { "levels", "wiplevels", "videos", "installers" })
        {
            var path = Path.Combine(dataFolder, folder);
            if (!Directory.Exists(path))
            {
                continue;
            }
            foreach (var temp in Directory.EnumerateFiles(path, "*.tmp"))
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
