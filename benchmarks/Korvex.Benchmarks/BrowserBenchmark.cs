/*
 * Times the level browser's real scene in a headless host, fed with a listing generated in memory.
 * For each level count, Run calls Measure, which opens the browser panel once and then times three
 * phases on that same instance: merging, filtering and scrolling. The order matters, since each
 * phase works on the levels and filter settings the one before left behind. Run prints a line per
 * count and finally the ratios between the two.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Storage;

namespace Korvex.Benchmarks;

/// <summary>
/// The level browser with many published levels: reading and merging a listing, sorting it and laying the list
/// out, and the frame time while the list scrolls, for 200 and 2,000 levels. Scrolling should cost the same for
/// both, as only the rows in sight have items.
/// </summary>
public sealed class BrowserBenchmark : IBenchmark
{
    public string Name => "browser";

    public string Description => "level browser: merge and lay out, sort and filter, frame time while scrolling; 200 against 2,000 levels";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        // The closing ratios look up keys 200 and 2000, so dropping either count from the loop
        // makes them throw KeyNotFoundException.
        var results = new Dictionary<int, (double merge, double filter, double frame, double scroll95, int items)>();
        foreach (var count in new[] { 200, 2000 })
        {
            results[count] = Measure(count);
            var r = results[count];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,5} levels: read+merge+lay out {r.merge:0.00} ms, sort+filter+lay out {r.filter:0.00} ms, scrolling frame median {r.frame:0.000} ms (95th {r.scroll95:0.000}), {r.items} items made"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"2,000 / 200: merge {results[2000].merge / results[200].merge:0.00}x, scrolling frame {results[2000].frame / results[200].frame:0.00}x"));
    }

    /// <summary>
    /// The tuple is unnamed here and gets its names in Run by position: merge, filter, median
    /// frame, 95th percentile frame, item count.
    /// </summary>
    private static (double, double, double, double, int) Measure(int count)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        GameStartup.Configure(new GameOptions { StorageFolder = host.StorageFolder, ServerBaseAddress = "http://127.0.0.1:1" });
        Preferences.SetInt(LucentUIEvents.FirstTimeCompletedKey, 1);
        host.LoadScene(LucentUIScene.Name);
        host.RunSeconds(0.5f);
        var panel = LucentUIEvents.Instance!.levelBrowserShowable!;
        panel.Show();
        host.RunSeconds(1f);
        var browser = panel.GetComponentInChildren<LevelBrowser>()!;
        var body = Listing(count);
        // Ids 7, 14, 21 and so on, one for every ten levels; the highest is 140 of 200 or 1400 of
        // 2,000, so each one matches a listed level.
        var database = new DownloadedLevelDatabase { levels = [.. Enumerable.Range(1, count / 10).Select(i => new BrowserLevel { id = i * 7 })] };

        var merges = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            var watch = Stopwatch.StartNew();
            // Every run merges into a new list, but the BrowserLevel objects in it are shared
            // between runs.
            var (levels, _) = LevelListing.Merge(LevelListing.ParseLevels(body), new DownloadedLevelDatabase { levels = [.. database.levels] });
            browser.allLevels = levels;
            browser.FilterLevels();
            host.RunFrame();
            merges.Add(watch.Elapsed.TotalMilliseconds);
        }
        var filters = new List<double>();
        for (var i = 0; i < 9; i++)
        {
            // Sort key and query are set before the clock starts, so only the filtering and the
            // frame after it are timed.
            browser.UpdateLevelFilterSortBy(i % 3);
            browser.UpdateLevelFilterSearchQuery(i % 2 == 0 ? "run" : "");
            var watch = Stopwatch.StartNew();
            browser.FilterLevels();
            host.RunFrame();
            filters.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The last filter run (i = 8) leaves the query at "run"; clearing it lets the scrolling
        // cover the full list.
        browser.UpdateLevelFilterSearchQuery("");
        browser.FilterLevels();
        host.RunFrame();

        // The wheel over the list, down and back up, as a player skims it.
        host.MovePointer(new Vector2(1100f, 700f));
        var frames = new List<double>();
        var deepest = 0f;
        for (var i = 0; i < 600; i++)
        {
            host.Scroll(i % 200 < 100 ? -1f : 1f);
            var watch = Stopwatch.StartNew();
            host.RunFrame();
            frames.Add(watch.Elapsed.TotalMilliseconds);
            deepest = MathF.Max(deepest, browser.list!.anchoredPosition.Y);
        }
        // Guards the result: frames timed over a list that stood still would say nothing about
        // scrolling.
        if (deepest < 1000f)
        {
            throw new InvalidOperationException($"the list did not scroll (deepest {deepest} units)");
        }
        frames.Sort();
        // The first two runs of each phase are dropped as warm-up. With 600 sorted frames the
        // indices are 300 and 570.
        return (Median(merges.Skip(2)), Median(filters.Skip(2)), frames[frames.Count / 2], frames[frames.Count * 95 / 100], browser.layout!.ItemCount);
    }

    private static double Median(IEnumerable<double> values)
    {
        var list = values.Order().ToList();
        return list[list.Count / 2];
    }

    private static string Listing(int count)
    {
        var words = new[] { "Run", "Drift", "Canyon", "Neon", "Spiral", "Gate", "Storm", "Echo" };
        var sb = new StringBuilder();
        for (var i = 1; i <= count; i++)
        {
            // The divisions make sparse flags: i % 5 / 4 is 1 only when the remainder is 4. Level
            // 9 starts "9|9|Drift Drift 9|109|1|0|author9".
            sb.Append(CultureInfo.InvariantCulture, $"{i}|{i % 37}|{words[i % 8]} {words[(i / 8) % 8]} {i}|{100 + i % 4900}|{i % 5 / 4}|{i % 3 / 2}|author{i % 91}|{i % 6}|{i % 4 / 3}|1;");
        }
        return sb.ToString();
    }
}
