using System.Collections.Concurrent;

namespace Korvex.Server.Security;

/// <summary>
/// Fixed-window counters per key (an e-mail address, an account, a client address). Kept in memory:
/// a limit applies per server instance, which is enough to make guessing slow.
/// </summary>
public sealed class AttemptLimiter(TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Window> windows = new(StringComparer.Ordinal);

    private sealed class Window(long start)
    {
        public long Start = start;
        public int Count;
    }

    /// <summary>Counts one attempt; false when the key has already used up its allowance in this window.</summary>
    public bool TryAcquire(string key, int limit, TimeSpan window)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        Sweep(now);
        var w = windows.GetOrAdd(key, _ => new Window(now));
        lock (w)
        {
            if (now - w.Start >= (long)window.TotalMilliseconds)
            {
                w.Start = now;
                w.Count = 0;
            }
            if (w.Count >= limit)
            {
                return false;
            }
            w.Count++;
            return true;
        }
    }

    /// <summary>True while the key has used up its allowance, without counting an attempt.</summary>
    public bool IsExhausted(string key, int limit, TimeSpan window)
    {
        if (!windows.TryGetValue(key, out var w))
        {
            return false;
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (w)
        {
            return now - w.Start < (long)window.TotalMilliseconds && w.Count >= limit;
        }
    }

    private long lastSweep;

    private void Sweep(long now)
    {
        // Forget keys idle for a day, at most once a minute, so a flood of distinct keys cannot grow memory for ever.
        var last = Interlocked.Read(ref lastSweep);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref lastSweep, now, last) != last)
        {
            return;
        }
        foreach (var (key, w) in windows)
        {
            if (now - w.Start > 86_400_000)
            {
                windows.TryRemove(key, out _);
            }
        }
    }
}
