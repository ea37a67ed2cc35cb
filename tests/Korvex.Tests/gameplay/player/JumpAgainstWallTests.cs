using System.Numerics;
using Korvex.Engine.Input;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>
/// Holding jump makes the body jump again each time it lands, also when it runs pressed against a wall of the
/// same merged chunk as the ground it lands on, so the chunk's collider is never let go of between landings.
/// </summary>
public sealed class JumpAgainstWallTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldingJumpJumpsAgainOnEveryLanding(bool wallInTheSameChunk)
    {
        var tiles = Box(BlockIds.Stone, -3, 3, 0, 0, 0, 90);
        if (wallInTheSameChunk)
        {
            tiles = [.. tiles, .. Box(BlockIds.Stone, 4, 4, 0, 8, 0, 90)];
        }
        using var run = new RealLevel(level: new Korvex.Level { theme = 0, length = 100, jumping = true, tiles = tiles }, startAt: 10f);
        run.Player.transform.position = new Vector3(2f, 1.2f, 10f);
        run.Body.velocity = Vector3.Zero;
        run.Host.RunFrames(2);
        if (wallInTheSameChunk)
        {
            run.Host.KeyDown(Key.RightArrow);
        }
        run.Host.KeyDown(Key.Space);
        var jumps = 0;
        var rising = false;
        for (var i = 0; i < 300 && run.Position.Z < 85f; i++)
        {
            run.Host.RunFrame();
            var up = run.Body.velocity.Y > 1f;
            if (up && !rising)
            {
                jumps++;
            }
            rising = up;
        }
        Assert.True(jumps >= 3, $"{jumps} jump(s), at {run.Position}, can jump {run.Player.canJump}");
        if (wallInTheSameChunk)
        {
            // Still pressed against the wall: the chunk's collider was touched all along.
            Assert.True(run.Position.X is > 2.9f and < 3.2f, $"at {run.Position} after {jumps} jumps");
        }
    }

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
