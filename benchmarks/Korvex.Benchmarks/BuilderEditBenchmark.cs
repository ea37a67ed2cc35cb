using System.Diagnostics;
using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Testing;
using Korvex.Tests;

namespace Korvex.Benchmarks;

/// <summary>
/// What one builder edit costs on a small and on a huge level: placing and removing a block (through the same
/// path a click takes, undo history included), and a frame of the builder scene with one edit in it, as a held
/// drag along the lane makes. The cost should not grow with the level: no edit rebuilds the level's meshes.
/// </summary>
public sealed class BuilderEditBenchmark : IBenchmark
{
    private const int Edits = 2000;
    private const int Frames = 300;

    public string Name => "builder-edit";

    public string Description => "cost of one builder edit (place + remove, with undo) and of a frame with an edit, on levels of 500 and 50,000 blocks";

    public void Run(TextWriter output)
    {
        Log.toConsole = false;
        // The frame without an edit is there to tell the edit's share of a frame from the scene's own.
        output.WriteLine("blocks | place+remove (median) | frame with an edit (median, p95) | frame without (median) | undo+redo (median)");
        var results = new List<(int blocks, double edit, double frame)>();
        foreach (var blocks in new[] { 500, 50_000 })
        {
            var (edit, frame, p95, idle, undo) = Measure(blocks);
            results.Add((blocks, edit, frame));
            output.WriteLine($"{blocks,6} | {edit * 1000,17:F1} µs | {frame,10:F3} ms, {p95,6:F3} ms | {idle,19:F3} ms | {undo * 1000,14:F1} µs");
        }
        output.WriteLine($"100x the blocks: edit x{results[1].edit / results[0].edit:0.00}, frame x{results[1].frame / results[0].frame:0.00}");
        Log.toConsole = true;
    }

    private static (double edit, double frame, double p95, double idle, double undo) Measure(int blocks)
    {
        using var host = new HeadlessHost();
        OfflineGame.Configure(host);
        LevelBuilder.History = new();
        var scene = new BuilderScene(host).Load(newLevel: true);
        var builder = scene.Builder;
        var placement = scene.Placement;
        LevelBuilder.LevelLength = 5000;
        builder.UpdateFloor();
        // Rows of ten along the whole lane, leaving x = 10 free for the edits.
        for (var i = 0; i < blocks; i++)
        {
            placement.AddBlock((byte)(i % 4), new Vector3(i % 10 - 10, 0f, 1 + (i / 10 % 5000)), null, markEdited: false);
        }
        host.RunFrames(30);

        var edits = new double[Edits];
        for (var i = 0; i < Edits; i++)
        {
            var cell = new Vector3(10f, 0f, 1 + (i * 37 % 5000));
            var start = Stopwatch.GetTimestamp();
            placement.AddBlock(1, cell, null);
            placement.RemoveBlock(cell);
            edits[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        host.RunFrames(5);

        var undos = new double[Edits / 4];
        for (var i = 0; i < undos.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            builder.Undo();
            builder.Redo();
            undos[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        host.RunFrames(5);

        var idle = new double[Frames];
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.RunFrame();
            idle[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(idle);

        // A held drag down the free column: one new block a frame, then the frame that shows it.
        var frames = new double[Frames];
        builder.BeginChange();
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            placement.AddBlock(2, new Vector3(10f, 0f, 1 + i), null);
            host.RunFrame();
            frames[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        builder.EndChange();
        Array.Sort(edits);
        Array.Sort(frames);
        Array.Sort(undos);
        return (edits[Edits / 2], frames[Frames / 2], frames[(int)(Frames * 0.95)], idle[Frames / 2], undos[undos.Length / 2]);
    }
}
