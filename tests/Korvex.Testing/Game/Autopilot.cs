using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>
/// Plays a level the way a careful player does, with the keys only: it looks at the blocks ahead of the body,
/// plans a lane through the gaps (around sliders where they will be, over low blocks with a jump, into a
/// teleporter where a wall closes the lane) and steers for it. What it presses is kept frame by frame, so a
/// run can be played again as a script, here or in the desktop program.
/// </summary>
public sealed class Autopilot
{
    private const int Lanes = 21;
    private const int Ahead = 36;
    private const int Blocked = 1_000_000;

    private readonly HeadlessHost host;
    private readonly Korvex.Player player;
    private readonly Rigidbody body;
    private readonly Korvex.Level level;
    private readonly Dictionary<(int x, int y, int z), BlockType> cells = [];
    private readonly Dictionary<Key, bool> held = new() { [Key.LeftArrow] = false, [Key.RightArrow] = false, [Key.Space] = false };
    private int jumpFrames;

    public Autopilot(HeadlessHost host, Korvex.Player player, Korvex.Level level)
    {
        this.host = host;
        this.player = player;
        body = player.rb ?? throw new ArgumentException("the player has no body", nameof(player));
        this.level = level;
        foreach (var t in level.tiles ?? [])
        {
            cells[(t.x, t.y, t.z)] = GlobalManager.GetBlockType(t.id);
        }
    }

    /// <summary>Every key change so far: the frame it happened before, the key, and whether it went down.</summary>
    public List<(int frame, Key key, bool down)> Presses { get; } = [];

    public int Frame { get; private set; }

    /// <summary>Forward speed at which the body is counted on to change one lane per row; lower is more careful.</summary>
    public float LateralReach { get; set; } = 11f;

    public bool Finished => body.position.Z > level.length + 1f;

    /// <summary>Plays until the finish, a death or the frame limit; true at the finish.</summary>
    public bool Play(int maxFrames)
    {
        while (Frame < maxFrames && !Finished && !player.isDead)
        {
            Step();
        }
        return Finished;
    }

    public void Step()
    {
        var p = body.position;
        var flipped = Physics.gravity.Y > 0f;
        var layer = (int)MathF.Round(flipped ? p.Y - 0.1f : p.Y + 0.1f);
        var speed = MathF.Max(1f, RemoteConfigManager.Velocities[player.currentSpeedIndex] * Time.fixedDeltaTime / (1f + body.drag * Time.fixedDeltaTime));
        var plan = Plan(p, layer, speed, flipped);

        // Steer for the planned lane a little ahead; let go early enough for the damping to stop the body there.
        var target = plan.lane;
        var error = target - p.X;
        var vx = body.velocity.X;
        var want = MathF.Abs(error) < 0.08f || (MathF.Sign(vx) == MathF.Sign(error) && MathF.Abs(vx) * 0.06f > MathF.Abs(error)) ? 0 : MathF.Sign(error);
        if (flipped)
        {
            want = -want;
        }
        Set(Key.RightArrow, want > 0);
        Set(Key.LeftArrow, want < 0);

        if (jumpFrames > 0)
        {
            jumpFrames--;
        }
        else if (plan.jumpIn is { } d && d <= speed * 0.24f + 0.6f && player.canJump)
        {
            jumpFrames = 4;
        }
        Set(Key.Space, jumpFrames > 0);

        host.RunFrame();
        Frame++;
    }

    private void Set(Key key, bool down)
    {
        if (held[key] == down)
        {
            return;
        }
        held[key] = down;
        Presses.Add((Frame, key, down));
        if (down)
        {
            host.KeyDown(key);
        }
        else
        {
            host.KeyUp(key);
        }
    }

    private enum Cell
    {
        Free,
        Wall,
        Low,
        Portal,
    }

    /// <summary>
    /// The lane to make for and, when the way leads over a low block on the body's lane, how far ahead that block
    /// is. Rows ahead are whole units of lane; the body can change one lane every few rows, fewer the faster it runs.
    /// </summary>
    private (float lane, float? jumpIn) Plan(Vector3 p, int layer, float speed, bool flipped)
    {
        var z0 = (int)MathF.Round(p.Z);
        var rowsPerLane = Math.Max(1, (int)MathF.Ceiling(speed / LateralReach));
        var grid = new Cell[Ahead + 1, Lanes];
        for (var r = 0; r <= Ahead; r++)
        {
            for (var i = 0; i < Lanes; i++)
            {
                grid[r, i] = Classify(i - 10, layer, z0 + r, flipped);
            }
        }
        MarkMovers(grid, z0, p, speed, layer);

        // Cost to reach the end of the view (or a portal) from each cell, planned from the far end back.
        var cost = new int[Ahead + 2, Lanes];
        for (var r = Ahead; r >= 0; r--)
        {
            for (var i = 0; i < Lanes; i++)
            {
                var c = grid[r, i];
                if (c == Cell.Wall)
                {
                    cost[r, i] = Blocked;
                    continue;
                }
                if (c == Cell.Portal)
                {
                    cost[r, i] = 0;
                    continue;
                }
                // Keep off the edges of gaps: a lane next to a wall leaves no room for steering that falls short.
                var cramped = (i > 0 && grid[r, i - 1] == Cell.Wall) || (i < Lanes - 1 && grid[r, i + 1] == Cell.Wall);
                var own = (c == Cell.Low ? 400 : 0) + (cramped ? 10 : 0);
                var best = r == Ahead ? 0 : cost[r + 1, i];
                foreach (var j in new[] { i - 1, i + 1 })
                {
                    if (r == Ahead || j < 0 || j >= Lanes || !Clear(grid, r, i, j, rowsPerLane))
                    {
                        continue;
                    }
                    var next = r + rowsPerLane < Ahead ? cost[r + rowsPerLane, j] : 0;
                    // A change made later costs a little more, so the plan moves over as soon as it can.
                    best = Math.Min(best, next + 30 + r);
                }
                cost[r, i] = best >= Blocked ? Blocked : best + own;
            }
        }

        var lane = (int)Math.Clamp(MathF.Round(p.X), -10, 10) + 10;
        // Follow the cheapest way: a lane change takes several rows, so the plan moves on by that many.
        var at = lane;
        var aimAt = lane;
        for (var r = 0; r < 3 * rowsPerLane;)
        {
            var stay = cost[r + 1, at];
            var bestJ = at;
            foreach (var j in new[] { at - 1, at + 1 })
            {
                var landing = Math.Min(r + rowsPerLane, Ahead);
                if (j >= 0 && j < Lanes && Clear(grid, r, at, j, rowsPerLane) && cost[landing, j] + 30 + r < stay)
                {
                    stay = cost[landing, j] + 30 + r;
                    bestJ = j;
                }
            }
            if (bestJ == at)
            {
                // Only the changes that follow on from now are aimed at: one planned after a stay starts later.
                break;
            }
            r += rowsPerLane;
            at = bestJ;
            aimAt = at;
        }
        at = aimAt;
        float? jumpIn = null;
        for (var r = 0; r <= Ahead; r++)
        {
            var c = grid[r, lane];
            if (c == Cell.Portal)
            {
                break;
            }
            if (c == Cell.Low && at == lane)
            {
                jumpIn = z0 + r - p.Z;
                break;
            }
        }
        return (at - 10, jumpIn);
    }

    /// <summary>Whether the body can go from lane i to lane j starting at row r: the row it leaves from and the rows of the new lane it runs through are open.</summary>
    private static bool Clear(Cell[,] grid, int r, int i, int j, int rows)
    {
        if (grid[r, i] == Cell.Wall)
        {
            return false;
        }
        for (var k = r; k <= Math.Min(r + rows, Ahead); k++)
        {
            if (grid[k, j] == Cell.Wall)
            {
                return false;
            }
        }
        return true;
    }

    private Cell Classify(int x, int layer, int z, bool flipped)
    {
        if (x is < -10 or > 10)
        {
            return Cell.Wall;
        }
        if (!cells.TryGetValue((x, layer, z), out var type))
        {
            return Cell.Free;
        }
        if (type.teleporter)
        {
            var tile = level.tiles!.First(t => t.x == x && t.y == layer && t.z == z);
            return tile.data is { } data && data.TryGetValue("TPtype", out var kind) && kind == 0 ? Cell.Portal : Cell.Free;
        }
        if (type.ghostBlock || type.speedChanger || type.lightController || type.gravitySwitcher || type.moving)
        {
            return Cell.Free;
        }
        if (!level.jumping || flipped || type.crushing)
        {
            return Cell.Wall;
        }
        var above = cells.TryGetValue((x, layer + 1, z), out var over) && !over.ghostBlock;
        return above ? Cell.Wall : Cell.Low;
    }

    /// <summary>Sliders are marked where they will be when the body reaches their row.</summary>
    private void MarkMovers(Cell[,] grid, int z0, Vector3 p, float speed, int layer)
    {
        foreach (var m in Entity.FindObjectsOfType<Moving>())
        {
            var b = m.transform.position;
            var row = (int)MathF.Round(b.Z) - z0;
            if (row < -1 || row > Ahead || MathF.Abs(b.Y - layer) > 0.6f)
            {
                continue;
            }
            var arrive = (b.Z - p.Z) / speed;
            for (var t = arrive - 0.12f; t <= arrive + 0.2f; t += 0.02f)
            {
                var x = Sweep(b.X, m.multiplier, m.speed, MathF.Max(0f, t));
                for (var i = (int)MathF.Floor(x - 1.4f); i <= (int)MathF.Ceiling(x + 1.4f); i++)
                {
                    for (var k = Math.Max(0, row - 1); k <= Math.Min(Ahead, row + 1); k++)
                    {
                        if (i is >= -10 and <= 10)
                        {
                            grid[k, i + 10] = Cell.Wall;
                        }
                    }
                }
            }
        }
    }

    private static float Sweep(float x, int direction, float speed, float t)
    {
        var dir = direction;
        for (var left = t; left > 0f;)
        {
            var wall = dir > 0 ? 10f : -10f;
            var toWall = MathF.Abs(wall - x) / speed;
            if (toWall >= left)
            {
                return x + dir * speed * left;
            }
            x = wall;
            left -= toWall;
            dir = -dir;
        }
        return x;
    }
}
