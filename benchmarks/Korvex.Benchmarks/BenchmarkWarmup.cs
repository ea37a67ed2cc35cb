using System.Diagnostics;

namespace Korvex.Benchmarks;

/// <summary>
/// Warm-up for the hand-rolled measurements. This project runs every method fully optimised from its
/// first call (tiered compilation is off), but first calls still pay for first-time work: the garbage
/// collector sizing its heap, pools and caches filling, lazily built tables. So an operation is repeated
/// until it stops getting faster, and only then timed. Run with tiering turned back on
/// (DOTNET_TieredCompilation=1, to see what profile-guided code gains), the same rule waits for the
/// runtime's tier-up: at least 30 calls, the count after which it recompiles a method.
/// </summary>
public static class BenchmarkWarmup
{
    /// <summary>Calls compared at a time: the median of the last ones against the median of those before.</summary>
    private const int Window = 5;

    /// <summary>The calls after which tiered compilation recompiles a method with full optimisation.</summary>
    private const int TierUpCalls = 30;

    /// <summary>
    /// Runs <paramref name="operation"/> at least 30 times and for at least <paramref name="minSeconds"/>,
    /// and then until the median of its last calls is no longer 3 % faster than that of the calls before;
    /// for at most <paramref name="maxSeconds"/>, so a slow operation runs only a few times. Returns how
    /// many calls and seconds that took, for the report.
    /// </summary>
    public static (int calls, double seconds) Settle(Func<object?> operation, double minSeconds = 0.5, double maxSeconds = 3)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var start = Stopwatch.GetTimestamp();
            GC.KeepAlive(operation());
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            var elapsed = clock.Elapsed.TotalSeconds;
            if (elapsed >= maxSeconds)
            {
                break;
            }
            if (elapsed >= minSeconds && times.Count >= TierUpCalls
                && Median(times, times.Count - Window) >= 0.97 * Median(times, times.Count - 2 * Window))
            {
                break;
            }
        }
        return (times.Count, clock.Elapsed.TotalSeconds);
    }

    /// <summary>The same for a step that returns nothing, such as one frame of a host.</summary>
    public static (int calls, double seconds) Settle(Action step, double minSeconds = 0.5, double maxSeconds = 3) =>
        Settle(() =>
        {
            step();
            return null;
        }, minSeconds, maxSeconds);

    private static double Median(List<double> times, int from)
    {
        var window = times.GetRange(from, Window);
        window.Sort();
        return window[Window / 2];
    }
}
