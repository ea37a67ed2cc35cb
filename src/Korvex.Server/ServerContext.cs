using Korvex.Server.Levels;
using Korvex.Server.Mail;
using Korvex.Server.Security;
using Korvex.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Korvex.Server;

/// <summary>The services every endpoint uses, gathered so handlers take one argument.</summary>
public sealed class ServerContext(
    ServerSettings settings,
    IKorvexStore store,
    ILevelValidator levels,
    IFileStore files,
    MailQueue mail,
    AttemptLimiter limiter,
    TimeProvider clock,
    IServer server)
{
    public ServerSettings Settings { get; } = settings;
    public IKorvexStore Store { get; } = store;
    public ILevelValidator Levels { get; } = levels;
    public IFileStore Files { get; } = files;
    public MailQueue Mail { get; } = mail;
    public AttemptLimiter Limiter { get; } = limiter;
    public TimeProvider Clock { get; } = clock;
    public PasswordHasher Passwords { get; } = new(settings.PasswordIterations);
    public ShortestRuns ShortestRuns { get; } = new();
    public ListingCache Listing { get; } = new(store, clock);

    public long Now => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Where links in e-mails and video addresses point. Taken from the settings or from the address
    /// the server listens on, never from a request's Host header, which a sender may forge.
    /// </summary>
    public string PublicAddress
    {
        get
        {
            if (Settings.PublicAddress is not null)
            {
                return Settings.PublicAddress.TrimEnd('/');
            }
            var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? Settings.Urls.Split(';')[0];
            return listening.Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
                .Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal)
                .Replace("://+", "://127.0.0.1", StringComparison.Ordinal)
                .Replace("://*", "://127.0.0.1", StringComparison.Ordinal)
                .TrimEnd('/');
        }
    }

    private byte[]? pepper;

    /// <summary>A random server secret kept in the store, so that every instance makes up the same replies.</summary>
    public async Task<byte[]> PepperAsync()
    {
        if (Volatile.Read(ref pepper) is { } cached)
        {
            return cached;
        }
        await Store.TryAddSettingAsync("secret.pepper", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        var bytes = Convert.FromBase64String((await Store.GetSettingAsync("secret.pepper"))!);
        Volatile.Write(ref pepper, bytes);
        return bytes;
    }

    public static string FormatTime(long epochMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(epochMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
