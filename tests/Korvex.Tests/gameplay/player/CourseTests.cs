/*
 * Plays short courses frame by frame and checks what the player's body does on them. Tests of a
 * single element build a TestCourse from catalogue blocks and boxes, while deaths, the finish and
 * gems use a RealLevel with a FakeFlow attached, whose counters show how often the player reported
 * an event. Waiting for a state with RunUntil comes first, and extra time is then run where a
 * second report could still turn up.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>Slopes, ladders, the speed table, falling out, the finish and gems.</summary>
public sealed class CourseTests
{
    [Fact]
    public void ASlopePushesAndForbidsJumpingUntilGround()
    {
        // The baseline rides the same slope with slopeForce at 0, so the difference between the
        // two peaks comes from the push alone.
        using var course = new TestCourse { Tune = (p, _) => p.slopeForce = 0f };
        course.CatalogueBlock(4, 0, 0, 10);
        course.Build();
        var plain = RideUpTheSlope(course);

        using var pushed = new TestCourse();
        pushed.CatalogueBlock(4, 0, 0, 10);
        pushed.Build();
        var withPush = RideUpTheSlope(pushed);
        Assert.True(withPush > plain + 0.2f, $"peak {withPush} against {plain} without the push");

        using var blocked = new TestCourse();
        blocked.CatalogueBlock(4, 0, 0, 10);
        blocked.Build();
        Assert.True(blocked.Host.RunUntil(() => !blocked.Player.canJump, 120));
        // Space goes down only once canJump is off and is never released, so the jump awaited past
        // z 12 has to come from the held key.
        blocked.Host.KeyDown(Key.Space);
        blocked.Host.RunFrames(3);
        Assert.False(blocked.Player.canJump);
        // Back on the floor, the held key jumps at once.
        Assert.True(blocked.Host.RunUntil(() => blocked.Body.velocity.Y > 5f && blocked.Body.position.Z > 12f, 200));
    }

    private static float RideUpTheSlope(TestCourse course)
    {
        var peak = float.NegativeInfinity;
        for (var i = 0; i < 120; i++)
        {
            course.Host.RunFrame();
            peak = MathF.Max(peak, course.Body.position.Y);
        }
        return peak;
    }

    [Fact]
    public void ALadderIsClimbedAgainstGravityAndLetGoAtTheTop()
    {
        using var course = new TestCourse();
        // Four ladder blocks stand on each other at z 10. The box behind them is 20 deep around z
        // 20.5, so its face is at 10.5, and 4 high around y 1.5, so it spans -0.5 to 3.5.
        course.CatalogueBlock(5, (0, 0, 10), (0, 1, 10), (0, 2, 10), (0, 3, 10));
        // The cliff the ladder leans on: four blocks high, its top at 3.5.
        course.Box(new Vector3(0f, 1.5f, 20.5f), new Vector3(5f, 4f, 20f), "Ground");
        course.Build();
        Assert.True(course.Host.RunUntil(() => course.Body.velocity.Y > 9f, 120));
        Assert.False(course.Player.canJump);
        Assert.False(course.Body.useGravity);
        Assert.True(course.Host.RunUntil(() => course.Body.position.Y > 3.5f, 120));
        // Gravity has to come back after the top is passed; otherwise the body would go on without
        // falling onto the cliff.
        Assert.True(course.Host.RunUntil(() => course.Body.useGravity, 60));
        course.Run(1f);
        Assert.True(course.Body.position.Y > 3.5f && course.Body.position.Z > 11f, $"ended at {course.Body.position}");
    }

    [Fact]
    public void TheSpeedTableDrivesTheForwardSpeedAndAnEmptyOneStopsIt()
    {
        using var course = new TestCourse().Build();
        foreach (var speed in Enum.GetValues<Speed>())
        {
            course.Player.ChangeSpeed(speed, false);
            // A short run lets the body take up the new speed before the measured second begins.
            course.Run(0.1f);
            var z = course.Body.position.Z;
            course.Run(1f);
            // The body's drag and the floor's friction take a little off the table's speed.
            var table = RemoteConfigManager.Velocities[(int)speed] * 0.02f;
            // The distance is covered in one second, so it compares directly with a speed: a table
            // value of 500 stands for 10 units, and 8.5 to 10 passes.
            Assert.InRange(course.Body.position.Z - z, table * 0.85f, table);
        }
        RemoteConfigManager.Velocities = new float[6];
        course.Run(0.1f);
        var stopped = course.Body.position.Z;
        course.Run(1f);
        Assert.Equal(stopped, course.Body.position.Z, 3);
    }

    [Fact]
    public void FallingOutOfTheCourseDiesOnceAndReportsTheAchievementOnlyWhileConnected()
    {
        var logs = new List<string>();
        void OnLog(LogLevel _, string m) => logs.Add(m);
        Log.messageLogged += OnLog;
        try
        {
            foreach (var connected in new[] { false, true })
            {
                // Both lists outlive a level, so they are emptied before each pass; otherwise the
                // first pass could count towards the second.
                logs.Clear();
                PhoneGamesService.ClearReports();
                using var level = new RealLevel("01-first-steps.level");
                GlobalManager.IsConnectedToGooglePlay = connected;
                var flow = FakeFlow.Attach(level.Player);
                level.Host.KeyDown(Key.D);
                Assert.True(level.Host.RunUntil(() => level.Player.isDead, 300));
                // The extra second gives a repeated death time to show up in the counts.
                level.Host.RunSeconds(1f);
                Assert.Equal(1, flow.failed);
                Assert.Equal(connected ? 1 : 0, PhoneGamesService.Reports.Count(r => r.achievementID == Achievements.FellOutOfCourse));
                Assert.Equal(connected ? 1 : 0, logs.Count(l => l == "Achievement reported!"));
                Assert.True(level.Body.drag >= 20f);
            }
        }
        finally
        {
            Log.messageLogged -= OnLog;
            GlobalManager.IsConnectedToGooglePlay = false;
        }
    }

    [Fact]
    public void AKillRunsTheDeathSequenceOnceAndZoomsOut()
    {
        using var level = new RealLevel("01-first-steps.level");
        var flow = FakeFlow.Attach(level.Player);
        level.Player.InduceKill();
        // The second kill comes before any frame has run, and still must not be reported as
        // another failure.
        level.Player.InduceKill();
        level.Host.RunSeconds(1f);
        Assert.Equal(1, flow.failed);
        Assert.Equal(110f, level.Player.cam!.fieldOfView);
    }

    [Fact]
    public void CrossingTheFinishCompletesTheLevel()
    {
        using var level = new RealLevel(level: new Korvex.Level { theme = 0, length = 20, jumping = true, tiles = [] });
        var flow = FakeFlow.Attach(level.Player);
        var done = level.Host.RunUntil(() => flow.completed == 1, 60 * 12);
        Assert.True(done, $"at {level.Position}, finish at {level.Generator.finishLineInstance?.transform.position}");
        level.Host.RunSeconds(2f);
        Assert.Equal(1, flow.completed);
        Assert.Equal(0, flow.failed);
        Assert.False(level.Player.isDead);
        // The limit is 40 percent of the regular running speed: with a table value of 500, that is
        // 10 units a second, so the body must be below 4.
        Assert.True(level.Body.velocity.Length() < 0.4f * RemoteConfigManager.Velocities[(int)Speed.Regular] * 0.02f, "the slow-down brings the body nearly to rest");
    }

    [Fact]
    public void GemsCountAndARetryStartsFromNoneAgain()
    {
        using var level = new RealLevel("01-first-steps.level");
        var flow = FakeFlow.Attach(level.Player);
        for (var z = -45; z <= -35; z += 5)
        {
            Entity.Instantiate(level.Generator.gem!, new Vector3(0f, 0f, z), Quaternion.Identity, level.Generator.gemParent);
        }
        level.Host.RunSeconds(2f);
        Assert.Equal(3, level.Player.gemCount);
        level.Player.Die(null, false);
        level.Host.RunSeconds(0.5f);
        level.Player.Retry();
        Assert.True(level.Host.RunUntil(() => !level.Player.isDead, 120));
        Assert.Equal(0, level.Player.gemCount);
        Assert.Equal(1, flow.musicStarts);
        // Exact equality works because RunUntil stops as soon as the player is alive; some frames
        // later the body would have run on from the start.
        Assert.Equal(GameScene.PlayerStart, level.Position);
        Assert.Equal(level.Player.defaultDrag, level.Body.drag);
    }
}
