/*
 * Drives one headless game host through two measurements. Run loads the gallery scene, lets it
 * settle, opens the board's popup and times 600 frames one by one. It then adds a drop-down to the
 * canvas of that same running scene and times its repaints, so the second part depends on the host
 * and scene the first has set up.
 */
using System.Diagnostics;
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.UI;

namespace Korvex.Benchmarks;

/// <summary>
/// The interface's cost per frame in the gallery (every widget live, the board of looks open, the pointer
/// moving over the dock), and the cost of filling a drop-down list with a long resolution list.
/// </summary>
public sealed class InterfaceBenchmark : IBenchmark
{
    public string Name => "interface";

    public string Description => "gallery frame time and allocation with every widget live; drop-down repaint of 60 options";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, host.StorageFolder);
        GameScenes.RegisterAll();
        host.LoadScene(GalleryScene.Name);
        host.RunSeconds(1.5f);
        Entity.FindObjectOfType<GalleryWidgetBoard>()!.popup.Show();
        host.RunSeconds(0.5f);
        var widgets = Entity.FindObjectsOfType<InteractableElement>().Count;

        const int frames = 600;
        // Given its full capacity before the allocation count starts, so growing the list is not
        // charged to the frames.
        var times = new List<double>(frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            // The pointer's x runs from 700 to 1199 and starts again at frame 500. The move is
            // outside the stopwatch, but what it allocates on this thread counts towards the
            // per-frame figure.
            host.MovePointer(new Vector2(700f + i % 500, 1000f));
            var watch = Stopwatch.StartNew();
            host.RunFrame();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        times.Sort();
        output.WriteLine($"{widgets} live widgets, {UIFrame.Build(host.Runtime).commands.Count} draw commands");
        // Percentiles are read by position in the sorted times: index 300 of 600 for the median,
        // 570 for the 95th.
        output.WriteLine($"frame: median {times[frames / 2]:0.000} ms, 95th {times[frames * 95 / 100]:0.000} ms, {perFrame / 1024:0.0} KiB allocated per frame");

        var dropdown = WidgetFactory.Dropdown(Entity.FindObjectOfType<Canvas>()!.transform, "Bench", new Vector2(100f, 100f), 320f,
            [.. Enumerable.Range(0, 60).Select(i => $"{640 + i * 64}x{360 + i * 36}|@60Hz")], "", 0, d => d.optionsGeneratedAtRuntime = true);
        host.RunFrame();
        var repaints = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            var watch = Stopwatch.StartNew();
            dropdown.Repaint();
            repaints.Add(watch.Elapsed.TotalMilliseconds);
            // Runs outside the stopwatch, so only the Repaint call itself is timed.
            host.RunFrame();
        }
        // The first two repaints are dropped as warm-up; of the ten left, the median is index 5,
        // the sixth smallest.
        var kept = repaints.Skip(2).Order().ToList();
        output.WriteLine($"drop-down repaint, 60 options: median {kept[kept.Count / 2]:0.00} ms");
    }
}
