using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>
/// The body runs over the lines where the generator's merged chunks meet (every 10 units of lane), at lateral
/// positions 0.04 apart across a column seam and at every speed of the table, and must keep its forward speed
/// all the way: the controller forces that speed every step, so any stall is a contact at a seam that is not
/// really there.
/// </summary>
public sealed class SeamSweepTests
{
    private const float Step = 0.04f;

    public static TheoryData<string> Surfaces => new() { "floor", "block tops", "ladder top", "ceiling" };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void TheBodyKeepsItsSpeedAcrossChunkSeams(string surface)
    {
        var course = Courses[surface];
        using var run = new RealLevel(level: course.level, startAt: course.start.Z - 5f);
        if (course.flipped)
        {
            Physics.gravity = new Vector3(0f, 9.81f, 0f);
        }
        if (course.pressRight)
        {
            run.Host.KeyDown(Key.RightArrow);
        }
        var stalls = new List<string>();
        for (var speed = Speed.VerySlow; speed <= Speed.Extreme; speed++)
        {
            run.Player.ChangeSpeed(speed, false);
            // The forward speed the body holds on open ground: the table's value per step, less the body's drag.
            var expected = RemoteConfigManager.Velocities[(int)speed] * Time.fixedDeltaTime / (1f + run.Body.drag * Time.fixedDeltaTime);
            for (var x = course.fromX; x <= course.toX + 1e-4f; x += Step)
            {
                run.Player.transform.position = course.start with { X = x };
                run.Body.velocity = Vector3.Zero;
                // Two frames hold at least one physics step, so the body has taken over the new place.
                run.Host.RunFrames(2);
                var slowest = float.MaxValue;
                var slowestAt = Vector3.Zero;
                var frames = 0;
                while (run.Position.Z < course.seamZ + 1f && frames < 600)
                {
                    run.Host.RunFrame();
                    frames++;
                    // From where its front is 0.2 short of the seam: the lip of the cliff over the ladder is a real edge.
                    if (run.Position.Z > course.seamZ - 0.6f && !run.Player.isDead)
                    {
                        if (run.Body.velocity.Z < slowest)
                        {
                            slowest = run.Body.velocity.Z;
                            slowestAt = run.Position;
                        }
                    }
                }
                if (run.Player.isDead || frames >= 600 || slowest < 0.8f * expected)
                {
                    stalls.Add($"{speed} at x {x:0.00}: reached z {run.Position.Z:0.00}, slowest {slowest:0.00} of {expected:0.00} at {slowestAt}{(run.Player.isDead ? ", dead" : "")}");
                }
            }
        }
        Assert.True(stalls.Count == 0, $"{surface}: {stalls.Count} stall(s)\n{string.Join("\n", stalls)}");
    }

    private sealed record Course(Korvex.Level level, Vector3 start, float seamZ, float fromX, float toX, bool flipped = false, bool pressRight = false);

    private static readonly Dictionary<string, Course> Courses = new()
    {
        // Pressed against a wall of blocks that runs over a chunk seam, on the lane's floor (the glass corridor).
        ["floor"] = new(Level(Box(BlockIds.Glass, 1, 4, 0, 1, 255, 266)), new Vector3(0f, -0.1f, 258.5f), 260.5f, -0.5f, 0.06f, pressRight: true),
        ["block tops"] = new(Level(Box(BlockIds.Stone, -3, 3, 0, 0, 250, 266)), new Vector3(0f, 0.9f, 258.5f), 260.5f, -0.5f, 0.5f),
        // Up the ladder and over the cliff top, whose first chunk is one block deep (as in Moss Garden).
        ["ladder top"] = new(Level([.. Box(BlockIds.Ladder, -1, 1, 0, 3, 199, 199), .. Box(BlockIds.Sandstone, -10, 10, 0, 3, 200, 210)]), new Vector3(0f, -0.1f, 197f), 200.5f, -0.5f, 0.5f),
        ["ceiling"] = new(Level(Box(BlockIds.Stone, -10, 10, 8, 8, 395, 430)), new Vector3(0f, 7.1f, 418.5f), 420.5f, -0.5f, 0.5f, flipped: true),
    };

    private static Korvex.Level Level(LevelTile[] tiles) => new() { theme = 0, audioStyle = 0, length = 600, jumping = true, tiles = tiles };

    private static LevelTile[] Box(byte id, int x0, int x1, int y0, int y1, int z0, int z1)
    {
        var tiles = new List<LevelTile>();
        for (var z = z0; z <= z1; z++)
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    tiles.Add(new LevelTile(id, (sbyte)x, (byte)y, (short)z, []));
                }
            }
        }
        return [.. tiles];
    }
}
