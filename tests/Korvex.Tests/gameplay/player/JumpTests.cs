/*
 * Checks when the player may jump and how far a jump carries, on shipped levels through RealLevel
 * and on small courses put together with TestCourse. Heights are sampled after single host frames,
 * either as a peak or as crossings of a threshold. The clearance case first measures the jump's
 * arc in a course of its own with TimeAboveOneBlock, then uses those times to choose where to take
 * off.
 */
using System.Numerics;
using Korvex.Engine.Input;

namespace Korvex.Tests.Gameplay.Player;

public sealed class JumpTests
{
    /// <summary>
    /// Steps the host itself, so call it straight after the key press or the top of the arc may
    /// already have passed. The 60 matches RealLevel's frame time of 1/60: 0.5 seconds gives 30
    /// frames.
    /// </summary>
    private static float Peak(RealLevel level, float seconds)
    {
        var peak = float.NegativeInfinity;
        for (var i = 0; i < seconds * 60; i++)
        {
            level.Host.RunFrame();
            peak = MathF.Max(peak, level.Position.Y);
        }
        return peak;
    }

    [Theory]
    [InlineData("01-first-steps.level", false)]
    [InlineData("02-moss-garden.level", true)]
    public void JumpsOnlyWhereTheLevelAllowsIt(string file, bool allowed)
    {
        using var level = new RealLevel(file);
        level.Host.RunSeconds(0.3f);
        level.Host.TapKey(Key.Space);
        var peak = Peak(level, 0.5f);
        Assert.Equal(allowed, peak > 1f);
    }

    [Fact]
    public void HoldingJumpJumpsAgainOnEveryLanding()
    {
        using var level = new RealLevel("02-moss-garden.level");
        level.Host.RunSeconds(0.3f);
        level.Host.KeyDown(Key.Space);
        // Only a frame above 0.3 that follows one at or below it counts, so a whole arc adds one
        // take-off. The 150 frames are 2.5 seconds.
        var takeOffs = 0;
        var wasUp = false;
        for (var i = 0; i < 150; i++)
        {
            level.Host.RunFrame();
            var up = level.Position.Y > 0.3f;
            if (up && !wasUp)
            {
                takeOffs++;
            }
            wasUp = up;
        }
        Assert.InRange(takeOffs, 3, 5);
    }

    [Fact]
    public void ATouchJumpNeedsGroundOrPlatform()
    {
        using var course = new TestCourse().Build();
        // Cleared by hand, so the first Jump has to be refused although the key plays no part
        // here.
        course.Player.canJump = false;
        course.Player.Jump();
        course.Run(0.3f);
        Assert.True(course.Body.position.Y < 0f);
        course.Player.canJump = true;
        course.Player.Jump();
        course.Run(0.3f);
        Assert.True(course.Body.position.Y > 1f);
    }

    [Fact]
    public void LandingOnAPlatformAllowsTheNextJumpButAnUntaggedBlockDoesNot()
    {
        using var course = new TestCourse();
        course.Start = new Vector3(0f, 3f, 0f);
        course.Box(new Vector3(0f, 1f, 5f), new Vector3(5f, 0.2f, 30f), "Platform");
        course.Box(new Vector3(4f, 1f, 5f), new Vector3(2f, 0.2f, 30f), "Untagged");
        course.Build();
        course.Player.canJump = false;
        course.Run(1f);
        Assert.True(course.Player.canJump);

        // A second course is needed because the body in the first comes down on the platform; this
        // one starts at x 4, over the untagged box alone.
        using var other = new TestCourse();
        other.Start = new Vector3(4f, 3f, 0f);
        other.Box(new Vector3(4f, 1f, 5f), new Vector3(2f, 0.2f, 30f), "Untagged");
        other.Build();
        other.Player.canJump = false;
        other.Run(1f);
        Assert.False(other.Player.canJump);
    }

    /// <summary>The tuned jump clears a block one unit high at the slowest and the fastest speed; a block two high stops it.</summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(5, 1, true)]
    [InlineData(2, 2, false)]
    public void TheJumpClearsOneBlockAtEverySpeedButNotTwo(int speed, int height, bool clears)
    {
        var (over, under) = TimeAboveOneBlock();
        using var course = new TestCourse();
        for (var y = 0; y < height; y++)
        {
            course.Block(0, y, 30);
        }
        course.Build();
        course.Player.ChangeSpeed((Speed)speed, false);
        course.Run(0.5f);
        // The speed is measured over the second half second, once the body has had time to reach
        // it.
        var z0 = course.Body.position.Z;
        course.Run(0.5f);
        var v = (course.Body.position.Z - z0) / 0.5f;
        // Take off where the body's time above the block's top is centred on its passage over it (1.8 units:
        // the block's depth and the body's).
        var lead = (v * over + v * under - 1.8f) / 2f;
        // The body's centre is at 29.1 when its front meets the block. With v 10, over 0.1 and
        // under 0.5, lead is (1 + 5 - 1.8) / 2 = 2.1 and take-off is at 27; the body is then high
        // enough from 28 to 32, leaving 1.1 spare on each side of the passage from 29.1 to 30.9.
        var takeOffZ = 29.5f - 0.4f - lead;
        Assert.True(course.Host.RunUntil(() => course.Body.position.Z >= takeOffZ, 600));
        course.Host.TapKey(Key.Space);
        course.Run(1.5f);
        Assert.Equal(clears, course.Body.position.Z > 31f);
    }

    /// <summary>Seconds after the jump key at which the body's bottom rises above a block's top and falls below it again.</summary>
    private static (float over, float under) TimeAboveOneBlock()
    {
        using var course = new TestCourse().Build();
        course.Run(0.2f);
        course.Host.KeyDown(Key.Space);
        // NaN marks a crossing not seen yet; the loop ends at the first fall, so a second jump
        // from the held key cannot disturb the times.
        float over = float.NaN, under = float.NaN, t = 0f;
        for (var i = 0; i < 120 && float.IsNaN(under); i++)
        {
            course.Host.RunFrame();
            t += course.Host.FrameTime;
            var above = course.Body.position.Y - 0.4f > 0.5f;
            if (above && float.IsNaN(over))
            {
                over = t;
            }
            else if (!above && !float.IsNaN(over))
            {
                under = t;
            }
        }
        return (over, under);
    }

}
