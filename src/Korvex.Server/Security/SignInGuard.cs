using System.Globalization;

namespace Korvex.Server.Security;

/// <summary>
/// Throttles password guesses without handing strangers a way to lock owners out. Failures count per
/// account and client together, with growing waits; failures from clients that have never signed in
/// to the account also count for the account as a whole and for the client across accounts, which
/// holds back guessing spread over many clients or many accounts. A client that has signed in to the
/// account before (within the known-client lifetime, or carrying a live session of it) answers only
/// for its own failures.
/// </summary>
public sealed class SignInGuard(ServerContext ctx, long userId, string client, bool known)
{
    private (string Key, LimitRule Rule)[] limits = [];

    public static async Task<SignInGuard> ForAsync(ServerContext ctx, long userId, string client, string? bearerToken)
    {
        var since = ctx.Now - (long)ctx.Settings.RateLimits.KnownClientLifetime.TotalMilliseconds;
        var known = await ctx.Store.IsKnownClientAsync(userId, client, since)
            || (Tokens.LooksValid(bearerToken) && await Sessions.UserOfAsync(ctx, bearerToken) == userId);
        return new SignInGuard(ctx, userId, client, known);
    }

    private string PairKey => string.Create(CultureInfo.InvariantCulture, $"signin:{userId}:{client}");

    /// <summary>Counts this attempt as a failure until <see cref="SucceededAsync"/> says otherwise; refuses with the wait when limited.</summary>
    public async Task BeginAsync()
    {
        var r = ctx.Settings.RateLimits;
        var pair = new BackoffRule(r.SignInPerAccountAndClient, r.FirstDelay, r.MaxDelay, r.ForgetAfter);
        limits = known
            ? [(PairKey, pair)]
            :
            [
                (PairKey, pair),
                (string.Create(CultureInfo.InvariantCulture, $"signin-new:{userId}"), new BackoffRule(r.SignInPerAccount, r.FirstDelay, r.MaxDelay, r.ForgetAfter)),
                ("signin-client:" + client, new WindowRule(r.SignInPerClient, r.SignInWindow)),
            ];
        if (await ctx.Limiter.TakeAsync(limits) is { } wait)
        {
            limits = [];
            throw CommandError.TooManyRequests(wait);
        }
    }

    /// <summary>The password was right: the attempt does not count, and the client is known from now on.</summary>
    public async Task SucceededAsync()
    {
        await ctx.Limiter.SettleAsync([PairKey], [.. limits.Skip(1).Select(l => l.Key)], (userId, client));
    }
}
