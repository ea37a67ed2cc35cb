using Korvex.Server.Storage;

namespace Korvex.Server.Security;

/// <summary>How many attempts a rate-limit key may make.</summary>
public abstract record LimitRule
{
    /// <summary>The rule as the store counts it.</summary>
    internal abstract AttemptTerms Terms { get; }

    /// <summary>The record after one more attempt at <paramref name="now"/>, or how long to wait first.</summary>
    internal abstract (AttemptRecord? Next, long WaitMs) Attempt(AttemptRecord? current, long now);

    /// <summary>How long to wait before the next attempt would be allowed; 0 when it would be.</summary>
    internal long WaitOf(AttemptRecord? current, long now) => Attempt(current, now).WaitMs;
}

/// <summary>At most <paramref name="Limit"/> attempts in a window that opens with the first of them.</summary>
public sealed record WindowRule(int Limit, TimeSpan Window) : LimitRule
{
    internal override AttemptTerms Terms => new(SpanFromFirst: true, (long)Window.TotalMilliseconds, Limit, GrowingWait: false, 0, 0);

    internal override (AttemptRecord? Next, long WaitMs) Attempt(AttemptRecord? current, long now)
    {
        var window = (long)Window.TotalMilliseconds;
        if (current is null || now - current.FirstAt >= window)
        {
            return (new AttemptRecord(1, now, now), 0);
        }
        return current.Tries >= Limit
            ? (null, current.FirstAt + window - now)
            : (current with { Tries = current.Tries + 1, LastAt = now }, 0);
    }
}

/// <summary>
/// <paramref name="Free"/> attempts without waiting; after that each further attempt waits twice as long
/// after the one before it as the previous wait, from <paramref name="FirstDelay"/> up to
/// <paramref name="MaxDelay"/>. A key is forgotten <paramref name="ForgetAfter"/> after its last attempt.
/// </summary>
public sealed record BackoffRule(int Free, TimeSpan FirstDelay, TimeSpan MaxDelay, TimeSpan ForgetAfter) : LimitRule
{
    internal override AttemptTerms Terms =>
        new(SpanFromFirst: false, (long)ForgetAfter.TotalMilliseconds, Free, GrowingWait: true, Math.Max(1, (long)FirstDelay.TotalMilliseconds), (long)MaxDelay.TotalMilliseconds);

    internal override (AttemptRecord? Next, long WaitMs) Attempt(AttemptRecord? current, long now)
    {
        if (current is null || now - current.LastAt >= (long)ForgetAfter.TotalMilliseconds)
        {
            return (new AttemptRecord(1, now, now), 0);
        }
        if (current.Tries >= Free)
        {
            var doublings = Math.Min(current.Tries - Free, 40);
            var delay = (long)Math.Min(MaxDelay.TotalMilliseconds, FirstDelay.TotalMilliseconds * Math.Pow(2, doublings));
            if (now < current.LastAt + delay)
            {
                return (null, current.LastAt + delay - now);
            }
        }
        return (current with { Tries = current.Tries + 1, LastAt = now }, 0);
    }
}

/// <summary>
/// Rate limits kept in the store, so that every server instance sharing a database counts the same
/// attempts. An attempt is counted before the work it guards, in one statement that also checks the
/// limit, and given back when it turns out not to count (a successful sign-in), so that requests sent
/// in parallel, to one instance or several, cannot slip past a limit together.
/// </summary>
public sealed class AttemptLimiter(IKorvexStore store, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Counts one attempt on every key, or none of them; null when allowed, else the longest wait.</summary>
    public async Task<TimeSpan?> TakeAsync(params (string Key, LimitRule Rule)[] limits)
    {
        if (await store.TryCountAttemptsAsync([.. limits.Select(l => (l.Key, l.Rule.Terms))], Now) < 0)
        {
            return null;
        }
        // Report the longest wait of all, so the client is not refused again by the next key.
        var longest = TimeSpan.FromSeconds(1);
        foreach (var (key, rule) in limits)
        {
            var w = TimeSpan.FromMilliseconds(rule.WaitOf(await store.FindAttemptAsync(key), Now));
            longest = w > longest ? w : longest;
        }
        return longest;
    }

    /// <summary>Forgets the keys of <paramref name="clear"/> and takes back the attempts <see cref="TakeAsync"/> counted under <paramref name="giveBack"/>.</summary>
    public Task SettleAsync(IReadOnlyList<string> clear, IReadOnlyList<string> giveBack, (long UserId, string Client)? signedIn = null) =>
        store.SettleAttemptsAsync(clear, giveBack, signedIn, Now);
}
