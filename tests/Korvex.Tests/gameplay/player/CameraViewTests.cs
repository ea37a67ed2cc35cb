using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Tests.Gameplay.PlayFlow;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>What the gameplay camera shows while the player steers from one edge of the lane to the other.</summary>
public sealed class CameraViewTests
{
    /// <summary>
    /// Weaves between the lane's edges (x = ±9) with swivel on, frame by frame: where the lane's centre 20 units
    /// ahead and its far edge 12 units ahead fall on the screen (viewport x), and how far the view's lean trails
    /// the lean the body's place asks for.
    /// </summary>
    internal static (float minCentre, float maxCentre, float minFarEdge, float maxFarEdge, float worstLag, float maxLean) Weave(float swivelSpeed, float maxAngle)
    {
        using var run = new RealLevel(level: PlaySceneLookTests.Lane(1500), startAt: 0f);
        GlobalManager.CameraSwivel = true;
        run.Rig.swivelSmoothSpeed = swivelSpeed;
        run.Rig.maxSwivelAngle = maxAngle;
        var camera = run.Rig.GetComponentInChildren<Camera>()!;
        (float lo, float hi) centre = (1f, 0f), edge = (1f, 0f);
        var worstLag = 0f;
        var maxLean = 0f;
        Key? held = null;
        for (var frame = 0; frame < 600; frame++)
        {
            var target = (frame / 90) % 2 == 0 ? 9f : -9f;
            var x = run.Position.X;
            Key? want = x < target - 0.5f ? Key.RightArrow : x > target + 0.5f ? Key.LeftArrow : null;
            if (want != held)
            {
                if (held is { } h) run.Host.KeyUp(h);
                if (want is { } w) run.Host.KeyDown(w);
                held = want;
            }
            run.Host.RunFrame();
            if (run.Rig.flipInProgress)
            {
                continue;
            }
            var z = run.Position.Z;
            var c = camera.WorldToViewportPoint(new Vector3(0f, 0f, z + 20f)).X;
            var e = camera.WorldToViewportPoint(new Vector3(run.Position.X > 0f ? -10f : 10f, 0f, z + 12f)).X;
            centre = (MathF.Min(centre.lo, c), MathF.Max(centre.hi, c));
            edge = (MathF.Min(edge.lo, e), MathF.Max(edge.hi, e));
            var yaw = Mathf.DeltaAngle(0f, run.Rig.transform.eulerAngles.Y);
            worstLag = MathF.Max(worstLag, MathF.Abs(yaw - run.Rig.LeanFor(run.Position.X)));
            maxLean = MathF.Max(maxLean, MathF.Abs(yaw));
        }
        GlobalManager.CameraSwivel = false;
        return (centre.lo, centre.hi, edge.lo, edge.hi, worstLag, maxLean);
    }

    [Fact]
    public void WeavingEdgeToEdgeTheLaneAheadStaysWellOnScreenAndTheLeanKeepsUpWithTheSteering()
    {
        var (minCentre, maxCentre, minFarEdge, maxFarEdge, worstLag, maxLean) = Weave(GamePlayerSetup.SwivelSmoothSpeed, GamePlayerSetup.MaxSwivelAngle);
        // The lane's middle never strays past the middle third of the picture; its far edge never leaves it.
        Assert.InRange(minCentre, 0.33f, 0.5f);
        Assert.InRange(maxCentre, 0.5f, 0.67f);
        Assert.InRange(minFarEdge, 0.05f, 0.5f);
        Assert.InRange(maxFarEdge, 0.5f, 0.95f);
        // The view turns with the body, a couple of degrees behind at the most, and really leans at the edges.
        Assert.InRange(worstLag, 0f, 2.5f);
        Assert.InRange(maxLean, 0.7f * GamePlayerSetup.MaxSwivelAngle, GamePlayerSetup.MaxSwivelAngle);
    }
}
