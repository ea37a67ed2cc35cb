using Korvex.LevelSolver;

namespace Korvex.Tests.Gameplay.Levels;

/// <summary>
/// Every shipped level ships with the run the level solver found for it. Replaying each run headlessly, the
/// way the program plays --script at a fixed step, proves the level can be finished, and catches any change
/// of physics, tuning or elements that makes one unfinishable.
/// </summary>
public sealed class ShippedRunTests
{
    private static List<SampleLevel> Shipped() => SampleLevels.Load(SampleLevels.Folder);

    [Fact]
    public void TheListCarriesTwelveLevelsEachWithItsRunAndMeasuredDifficulty()
    {
        var levels = Shipped();
        Assert.Equal(12, levels.Count);
        Assert.All(levels, level =>
        {
            var run = Path.ChangeExtension(level.path, RunFile.Extension);
            Assert.True(File.Exists(run), $"{level.name} has no solved run beside it");
            // A run solved for another version of the level proves nothing about this one.
            Assert.True(RunFile.LevelHash(File.ReadAllText(run)) == RunFile.Hash(level.path),
                $"{level.name} changed after its run was solved: run the level solver's ship again");
            Assert.InRange(level.difficulty, 1, 5);
        });
    }

    [Fact]
    public void EveryShippedRunFinishesItsLevel()
    {
        var levels = Shipped().Where(level => File.Exists(Path.ChangeExtension(level.path, RunFile.Extension))).ToList();
        Assert.NotEmpty(levels);
        var requests = levels.Select(level =>
        {
            var run = Path.ChangeExtension(level.path, RunFile.Extension);
            var finish = RunFile.FinishSeconds(File.ReadAllText(run)) ?? 300f;
            return new RunRequest(level.path, new InputPlan([]), -1, finish + 2f, -1f, run);
        }).ToList();
        // Each run is the first of its own process, as in the program, and the processes run side by side.
        using var pool = new WorkerPool(Math.Clamp(Environment.ProcessorCount / 2, 1, levels.Count), runsPerProcess: 1);
        var outcomes = pool.Play(requests);
        var failures = levels.Zip(outcomes)
            .Where(pair => pair.Second.outcome.end != RunEnd.Finished)
            .Select(pair => $"{pair.First.name}: the shipped run ends {pair.Second.outcome.end} at {pair.Second.outcome.seconds:0.00} s, x {pair.Second.outcome.x:0.0}, z {pair.Second.outcome.z:0.0}")
            .ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void ThePilotsPressesAndTheScriptOfItsChoicesPlayTheSamePath()
    {
        // The solver's continuations press keys themselves; what ships is their script. Both must reach the
        // game in the same frames, or a found run would not be the run that ships.
        var level = Shipped()[1].path;
        var pilot = new Pilot(seed: 7, jumping: true, firstStep: 0);
        var pressed = new List<System.Numerics.Vector3>();
        LevelRun.Play(level, "", 20f, -1f, pilot, 0, pressed);
        var scripted = new List<System.Numerics.Vector3>();
        LevelRun.Play(level, new InputPlan([.. pilot.choices]).ToScript(holdAtEnd: true), 20f, -1f, null, 0, scripted);
        Assert.True(pilot.choices.Distinct().Count() > 2, "the pilot hardly pressed anything");
        Assert.Equal(pressed, scripted);
    }

    [Fact]
    public void HandsOffTheKeysTheFirstLevelIsNotFinished()
    {
        // The replay would prove nothing if any run finished: with no steering, a wall stops the body.
        var first = Shipped()[0];
        var outcome = LevelRun.Play(first.path, "", 120f);
        Assert.NotEqual(RunEnd.Finished, outcome.end);
        Assert.True(outcome.z < first.length, $"ended at z {outcome.z}");
    }
}
