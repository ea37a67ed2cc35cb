/*
 * Checks the transform's rotation convention, the arithmetic of parenting, and the refusal of
 * invalid positions. Most tests set world or local values on fresh entities and compare the
 * derived ones through Near, which allows for rounding. The round-trip test compares rotations
 * instead of angles, since different angles can describe the same rotation.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // positive x pitches the forward axis down
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // positive y turns it right
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]    // roll leaves forward alone
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAnglesTurnTheForwardAxisAsTheConventionSays(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new Entity().transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Fact]
    public void RollIsAppliedBeforePitchAndYaw()
    {
        var t = new Entity().transform;
        t.eulerAngles = new Vector3(0f, 90f, 90f);
        // z first turns up (+y) to -x, then the yaw of 90 turns -x to +z.
        Near(new Vector3(0f, 0f, 1f), t.up);
    }

    /// <summary>
    /// The pitches 89 and 271 lie one degree from straight down and straight up, where yaw and roll
    /// become hard to tell apart.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 180f)]
    [InlineData(45f, 270f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(89f, 123f, 300f)]
    [InlineData(271f, 5f, 17f)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var t = new Entity().transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = t.eulerAngles;
        // The upper bound sits just under 360, so a full turn has to come back as 0.
        Assert.All([back.X, back.Y, back.Z], v => Assert.InRange(v, 0f, 360f - 1e-4f));
        var q1 = Transform.FromEuler(new Vector3(x, y, z));
        var q2 = Transform.FromEuler(back);
        // A quaternion and its negative are the same rotation, so the absolute value is what has
        // to be near 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back} is not the same rotation as ({x}, {y}, {z})");
    }

    [Fact]
    public void ParentingComposesAndKeepsWorldPlacementWhenAsked()
    {
        var parent = new Entity("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new Entity("c").transform;
        child.position = new Vector3(10, 0, 4);
        child.SetParent(parent);
        Near(new Vector3(10, 0, 4), child.position);
        // The child is 4 along world z from the parent. Undoing the yaw of 90 turns that into -4
        // along local x, and the scale of 2 halves it to -2; the same scale makes the local scale
        // 0.5.
        Near(new Vector3(-2, 0, 0), child.localPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);

        var other = new Entity("o").transform;
        // Without worldPositionStays the local values are kept, so the entity takes on its new
        // parent's rotation.
        other.SetParent(parent, worldPositionStays: false);
        other.localPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to 2, turned by the yaw onto +x, and added to the parent's 10,
        // giving 12.
        Near(new Vector3(12, 0, 0), other.position);
        Near(parent.right, other.right);
        Assert.Equal(2, parent.childCount);

        parent.position += new Vector3(0, 5, 0);
        Near(new Vector3(10, 5, 4), child.position);
        Near(child.position, parent.TransformPoint(child.localPosition));
        Near(child.localPosition, parent.InverseTransformPoint(child.position));
        // The child is already below this parent, so the call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void NonFiniteValuesAreRefused()
    {
        var t = new Entity().transform;
        Assert.Throws<ArgumentException>(() => t.position = new Vector3(float.NaN, 0, 0));
        // The refused assignment must leave the old position in place.
        Assert.Equal(Vector3.Zero, t.position);
    }
}
