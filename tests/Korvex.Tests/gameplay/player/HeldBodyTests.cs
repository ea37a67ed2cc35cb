using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>Nothing in the lane may hold the body for long without the player being told what to do.</summary>
public sealed class HeldBodyTests
{
    [Fact]
    public void ASliderNeverHoldsTheBodyForMoreThanASecond()
    {
        // One slider, starting at x = 0 towards +x once the body is 25 units off. Running at the regular speed, the
        // body reaches it when it is back at about x = -5 on its way to +x: these lanes meet it head on or on its side.
        var level = Level(new LevelTile(BlockIds.Slider, 0, 0, 60, []));
        using var run = new RealLevel(level: level, startAt: 20f);
        var held = new List<string>();
        for (var x = -7f; x <= -3f; x += 0.5f)
        {
            foreach (var start in new[] { 20f })
            {
                // A retry puts the slider back at its start; the body is put in its lane once the retry is done.
                run.Player.Retry();
                run.Host.RunFrames(90);
                run.Player.transform.position = new Vector3(x, -0.1f, start);
                run.Body.velocity = Vector3.Zero;
                run.Host.RunFrames(2);
                var longest = 0;
                var current = 0;
                var last = run.Position.Z;
                for (var frame = 0; frame < 360 && run.Position.Z < 75f; frame++)
                {
                    run.Host.RunFrame();
                    // Less than half the running speed over a frame counts as held.
                    current = run.Position.Z - last < 0.5f * 10f / 60f ? current + 1 : 0;
                    longest = Math.Max(longest, current);
                    last = run.Position.Z;
                }
                if (longest > 60 || run.Position.Z < 75f)
                {
                    held.Add($"from ({x}, {start}): held {longest} frames, reached z {run.Position.Z:0.0}");
                }
            }
        }
        Assert.True(held.Count == 0, string.Join("\n", held));
    }

    [Fact]
    public void ABodyThatMakesNoProgressIsToldHowToGetGoingAgain()
    {
        // A wall across the whole lane, too high to jump.
        var tiles = new List<LevelTile>();
        for (var x = -10; x <= 10; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                tiles.Add(new LevelTile(BlockIds.Stone, (sbyte)x, (byte)y, 60, []));
            }
        }
        using var run = new RealLevel(level: Level([.. tiles]), startAt: 50f);
        var hint = Entity.FindObjectOfType<StuckHint>() ?? throw new InvalidOperationException("the play scene shows no hint");
        Assert.True(run.Host.RunUntil(() => run.Position.Z > 58.5f, 120), "the body never reached the wall");
        run.Host.RunSeconds(2.5f);
        Assert.False(hint.showing, "the hint came before 3 s without progress");
        run.Host.RunSeconds(1f);
        Assert.True(hint.showing, "no hint after 3 s against the wall");
        Assert.Equal("Stuck? Press R to retry", hint.label!.text);
        Assert.False(run.Player.isDead);

        run.Host.TapKey(Key.R);
        Assert.True(run.Host.RunUntil(() => !hint.showing, 120), "the hint stayed after a retry");
    }

    private static Korvex.Level Level(params LevelTile[] tiles) => new() { theme = 0, audioStyle = 0, length = 300, jumping = false, tiles = tiles };
}
