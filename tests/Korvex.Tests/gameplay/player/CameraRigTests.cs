/*
 * Checks the two turns the camera rig makes: the lean against the player's sideways place, and the
 * roll between upright and upside down. A TestCourse supplies rig, player and host, and Build
 * starts the opening roll, so tests of a later flip first run the course until that roll is over.
 * CameraSwivel is a static switch, which the lean tests turn on and then off again.
 */
using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Tests.Gameplay.Player;

public sealed class CameraRigTests
{
    /// <summary>
    /// The cases fit a lean of -x / 11 times the maximum of 10, held within that maximum: 5.5 gives
    /// -5, 11 gives -10, and -20 stops at 10.
    /// </summary>
    [Theory]
    [InlineData(5.5f, -5f)]
    [InlineData(-20f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(11f, -10f)]
    public void LeanAgainstTheSideThePlayerMovedTo(float x, float lean)
    {
        using var course = new TestCourse().Build();
        GlobalManager.CameraSwivel = true;
        course.Rig.maxSwivelAngle = 10f;
        Assert.Equal(lean, course.Rig.LeanFor(x), 4);
        GlobalManager.CameraSwivel = false;
        Assert.Equal(0f, course.Rig.LeanFor(x));
    }

    [Fact]
    public void TheRigSettlesOnTheLeanOfThePlayersPlace()
    {
        using var course = new TestCourse { Start = new Vector3(5.5f, -0.1f, 0f) };
        GlobalManager.CameraSwivel = true;
        course.Build();
        course.Rig.maxSwivelAngle = 10f;
        // A speed table of zeros keeps the body at its start, so the rig has one fixed lean to
        // settle on.
        RemoteConfigManager.Velocities = new float[6];
        course.Run(3f);
        // DeltaAngle brings the yaw into the signed range, so 355 degrees reads as -5.
        Assert.Equal(-5f, Mathf.DeltaAngle(0f, course.Rig.transform.eulerAngles.Y), 1);
        GlobalManager.CameraSwivel = false;
    }

    [Fact]
    public void EveryAttemptOpensWithTheViewRollingUpright()
    {
        using var course = new TestCourse().Build();
        Assert.True(course.Rig.flipInProgress);
        Assert.True(CameraRig.AngleBetween(course.Rig.transform.rotation, Quaternion.Identity) > 150f);
        Assert.True(course.Host.RunUntil(() => !course.Rig.flipInProgress, 120));
        // Not rolling any more means within the tolerance of upright.
        Assert.True(CameraRig.AngleBetween(course.Rig.transform.rotation, Quaternion.Identity) <= course.Rig.flipCheckAngleTolerance + 0.5f);
    }

    [Fact]
    public void ASecondFlipMidRollSnapsToTheFirstGoalAndRollsBack()
    {
        using var course = new TestCourse().Build();
        // Without this wait the first Flip would itself land in the middle of the opening roll.
        course.Run(2f);
        course.Rig.Flip();
        Assert.Equal(CameraRig.RotationState.Inverted, course.Rig.rotateToState);
        course.Host.RunFrames(3);
        Assert.True(course.Rig.flipInProgress);
        course.Rig.Flip();
        // Snapped upside down (the first flip's goal), heading upright again.
        Assert.True(CameraRig.AngleBetween(course.Rig.transform.rotation, Transform.FromEuler(new Vector3(0f, 0f, 180f))) < 1f);
        Assert.Equal(CameraRig.RotationState.Normal, course.Rig.rotateToState);
        Assert.Equal(Vector3.Zero, course.Rig.rotateTo);
    }

    [Fact]
    public void ARetryWaitsForTheRollThenSnapsUpsideDownAndResets()
    {
        using var course = new TestCourse().Build();
        course.Run(2f);
        course.Player.Die(null, false);
        course.Player.Retry();
        Assert.True(course.Player.isDead, "the reset waits for the roll");
        Assert.True(course.Host.RunUntil(() => !course.Player.isDead, 120));
        // The wide 30 degrees leave room for the roll back to upright, which may have begun by the
        // time this is read.
        Assert.True(CameraRig.AngleBetween(course.Rig.transform.rotation, Transform.FromEuler(new Vector3(0f, 0f, 180f))) < 30f, "snapped upside down");
        Assert.Equal(CameraRig.RotationState.Normal, course.Rig.rotateToState);
        Assert.Equal(TestCourse.RestingStart, course.Body.position);
    }
}
