using Korvex.Testing;
using Korvex.Tests.Gameplay.Player;

namespace Korvex.Tests.Gameplay.PlayFlow;

/// <summary>The body's squash, stretch and tracers are drawn on its visual alone: the run they decorate stays the same.</summary>
public sealed class BodyFeelTests
{
    /// <summary>
    /// Jumps twice, the second time at Fast, each run in a host of its own; the body's positions frame by frame and
    /// the visual's stretch at each. With <paramref name="feel"/> off the visual is left as the body.
    /// </summary>
    private static (List<System.Numerics.Vector3> path, List<float> stretch, List<(System.Numerics.Vector3 scale, System.Numerics.Vector3 collider)> shape) Run(bool feel)
    {
        using var run = new RealLevel(level: PlaySceneLookTests.Lane(400, jumping: true), startAt: 0f);
        var visual = run.Player.GetComponentInChildren<BodyFeel>()!;
        visual.enabled = feel;
        var path = new List<System.Numerics.Vector3>();
        var stretch = new List<float>();
        var shape = new List<(System.Numerics.Vector3, System.Numerics.Vector3)>();
        var collider = run.Player.GetComponent<Engine.Physics.BoxCollider>()!;
        for (var frame = 0; frame < 240; frame++)
        {
            switch (frame)
            {
                case 30 or 130: run.Host.KeyDown(Engine.Input.Key.Space); break;
                case 34 or 134: run.Host.KeyUp(Engine.Input.Key.Space); break;
                case 120: run.Player.ChangeSpeed(Speed.Fast, false); break;
            }
            run.Host.RunFrame();
            path.Add(run.Position);
            stretch.Add(visual.stretch);
            shape.Add((run.Player.transform.localScale, collider.size));
        }
        return (path, stretch, shape);
    }

    [Fact]
    public void TheBodyStretchesAtTakeOffAndSquashesOnLandingWhileTheBodyItselfKeepsItsShapeAndItsPath()
    {
        var (without, _, _) = Run(feel: false);
        var (with, stretch, shape) = Run(feel: true);
        Assert.True(Holds(stretch.Max(), s => s > 0.1f), "a stretch at take-off");
        Assert.True(Holds(stretch.Min(), s => s < -0.08f), "a squash on landing");
        Assert.True(Holds(MathF.Abs(stretch[^1]), s => s < 0.02f), "settled again");
        Assert.True(Holds(with.Max(p => p.Y) - with[0].Y, h => h > 0.5f), "the jumps really left the floor");
        Assert.True(shape.All(s => s.scale == System.Numerics.Vector3.One && s.collider == new System.Numerics.Vector3(0.8f)), "the body's own scale and its collider, every frame");
        Assert.True(Holds(with.SequenceEqual(without), same => same), "the body's path");
    }

    private static bool Holds<T>(T value, Func<T, bool> holds) => holds(value);
}
