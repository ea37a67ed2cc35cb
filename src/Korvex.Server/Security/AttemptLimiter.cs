using Korvex.Server.Storage;

namespace Korvex.Server.Security;

/// <summary>How many attempts a rate-limit key may make.</summary>
public abstract record LimitRule
{
    /// <summary>The record after one more attempt at <paramref name="now"/>, or how long to wait first.</summary>
    internal abstract (AttemptRecord? Next, long WaitMs) Attempt(AttemptRecord? current, long now);

    /// <summary>How long to wait before the next attempt would be allowed; 0 when it would be.</summary>
    internal long WaitOf(AttemptRecord? current, long now) => Attempt(current, now).WaitMs;
}

/// <summary>At most <paramref name="Limit"/> attempts in a window that opens with the first of them.</summary>
public sealed record WindowRule(int Limit, TimeSpan Window) : LimitRule
{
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
/// attempts. An attempt is counted before the work it guards and given back when it turns out not to
/// count (a successful sign-in), so that requests sent in parallel cannot slip past a limit together.
/// </summary>
public sealed class AttemptLimiter(IKorvexStore store, TimeProvider clock)
{
    // Each step is one read and one conditional write; losing this many races in a row means a
    // flood on one key, which is refused rather than served.
    private const int MaxRaces = 32;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Counts one attempt on every key, or none of them; null when allowed, else the longest wait.</summary>
    public async Task<TimeSpan?> TakeAsync(params (string Key, LimitRule Rule)[] limits)
    {
        for (var i = 0; i < limits.Length; i++)
        {
            if (await TakeOneAsync(limits[i].Key, limits[i].Rule) is { } wait)
            {
                for (var j = 0; j < i; j++)
                {
                    await GiveBackAsync(limits[j].Key);
                }
                // Report the longest wait of all, so the client is not refused again by the next key.
                var longest = wait;
                foreach (var (key, rule) in limits)
                {
                    var w = TimeSpan.FromMilliseconds(rule.WaitOf(await store.FindAttemptAsync(key), Now));
                    longest = w > longest ? w : longest;
                }
                return longest;
            }
        }
        return null;
    }

    /// <summary>How long the key must wait before its next attempt; null when it may go ahead now.</summary>
    public async Task<TimeSpan?> WaitAsync(string key, LimitRule rule)
    {
        var wait = rule.WaitOf(await store.FindAttemptAsync(key), Now);
        return wait > 0 ? TimeSpan.FromMilliseconds(wait) : null;
    }

    /// <summary>Takes back one attempt counted by <see cref="TakeAsync"/>.</summary>
    public async Task GiveBackAsync(string key)
    {
        for (var race = 0; race < MaxRaces; race++)
        {
            var current = await store.FindAttemptAsync(key);
            if (current is null)
            {
                return;
            }
            var next = current.Tries <= 1 ? null : current with { Tries = current.Tries - 1 };
            if (await store.ReplaceAttemptAsync(key, current, next))
            {
                return;
            }
        }
    }

    /// <summary>Forgets the key's attempts.</summary>
    public async Task ClearAsync(string key)
    {
        for (var race = 0; race < MaxRaces; race++)
        {
            var current = await store.FindAttemptAsync(key);
            if (current is null || await store.ReplaceAttemptAsync(key, current, null))
            {
                return;
            }
        }
    }

    private async Task<TimeSpan?> TakeOneAsync(string key, LimitRule rule)
    {
        for (var race = 0; race < MaxRaces; race++)
        {
            var current = await store.FindAttemptAsync(key);
            var (next, wait) = rule.Attempt(current, Now);
            if (next is null)
            {
                return TimeSpan.FromMilliseconds(Math.Max(wait, 1));
            }
            if (await store.ReplaceAttemptAsync(key, current, next))
            {
                return null;
            }
        }
        return TimeSpan.FromSeconds(1);
    }
}
