using System.Diagnostics;
using System.Numerics;
using Korvex.Engine.Input;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>
/// A fixed level, a fixed script of inputs, and a hash of the body's path. Two runs must agree, and the
/// path must match the recorded one: a change here means physics or the controller now plays differently,
/// which has to be a decision (then record the new hash), never an accident.
/// </summary>
public sealed class DeterminismTests
{
    // The recorded path of the classic Moss Garden under ScriptedRun; update it only for a deliberate change of feel.
    private const string RecordedPath = "B296B386552F674C98A7407CDC6B3463C3B4FB525EF3194DBD84A6B6D3F9EE09";

    /// <summary>A course that stays as it is, unlike the shipped levels: the Moss Garden the game first shipped.</summary>
    internal static Korvex.Level Fixture(string name)
        => DataStructures.DeserializeLevel(Path.Combine(AppContext.BaseDirectory, "fixtures", name), LevelSerializationEngine.Lightning)
            ?? throw new InvalidDataException($"fixture {name} holds no level");

    /// <summary>The body's position after each of 600 frames of the classic Moss Garden from z = 40 under fixed inputs.</summary>
    internal static List<Vector3> ScriptedPath(GeneratorChoice generator = GeneratorChoice.Chunked)
    {
        using var run = new RealLevel(level: Fixture("moss-garden-classic.level"), startAt: 40f, generator: generator);
        var path = new List<Vector3>();
        for (var frame = 0; frame < 600; frame++)
        {
            switch (frame)
            {
                case 30: run.Host.KeyDown(Key.RightArrow); break;
                case 70: run.Host.KeyUp(Key.RightArrow); break;
                case 90: run.Host.KeyDown(Key.Space); break;
                case 94: run.Host.KeyUp(Key.Space); break;
                case 150: run.Host.KeyDown(Key.A); break;
                case 230: run.Host.KeyUp(Key.A); break;
                case 300: run.Host.KeyDown(Key.Space); break;
                case 303: run.Host.KeyUp(Key.Space); break;
            }
            run.Host.RunFrame();
            path.Add(run.Position);
        }
        return path;
    }

    private static string ScriptedRun() => CliffRun.Hash(ScriptedPath());

    [Fact]
    public void TheSameInputsGiveTheSamePath()
    {
        var first = ScriptedRun();
        var second = ScriptedRun();
        Assert.Equal(first, second);
        Assert.True(RecordedPath == first, $"the path changed; if that is meant, record {first}");
    }

    [Fact]
    public async Task ARunWithLandingsOnBlocksRepeatsInThisProcessAndInAFreshOne()
    {
        var first = CliffRun.Path();
        var second = CliffRun.Path();
        // The run must really land on blocks: the top of the cliff, the platforms, the slopes.
        Assert.True(first.Any(p => p.Y > 3.8f), $"never on the cliff: highest {first.Max(p => p.Y)}");
        Assert.True(first.Any(p => p.Z > 350f && p.Y > 0.8f), $"never up the slopes: got to {first[^1]}");
        var parted = Enumerable.Range(0, first.Count).FirstOrDefault(i => first[i] != second[i], -1);
        Assert.True(parted < 0, $"the second run parted from the first at frame {parted}: {(parted < 0 ? "" : $"{first[parted]} against {second[parted]}")}");

        var fresh = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        fresh.ArgumentList.Add(typeof(CliffRun).Assembly.Location);
        fresh.ArgumentList.Add("cliff-run");
        using var process = Process.Start(fresh)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        Assert.True(process.ExitCode == 0, $"the fresh process failed: {await errors}");
        // The game may log a line or two of its own first; the hash is the last line.
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(CliffRun.Hash(first), lines.LastOrDefault());
    }
}
