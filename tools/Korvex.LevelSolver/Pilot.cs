namespace Korvex.LevelSolver;

/// <summary>
/// Plays on from where a script leaves off, choosing each step from what the body is doing: it picks a lane
/// to make for now and then, steers towards it, and jumps at random. Random keys alone wander off the lane's
/// edge within seconds; a player aims, so the survivors measure the level rather than the wandering.
/// </summary>
public sealed class Pilot
{
    private readonly Random random;
    private readonly bool jumping;
    private readonly bool handsOff;
    private float target;
    private int jumpLeft;

    /// <param name="seed">The continuation's own random stream; 0 keeps its hands off the keys.</param>
    public Pilot(int seed, bool jumping, int firstStep)
    {
        random = new Random(seed);
        handsOff = seed == 0;
        this.jumping = jumping;
        this.firstStep = firstStep;
        target = random.Next(-8, 9);
    }

    public int firstStep { get; }

    public List<byte> choices { get; } = [];

    public byte Choose(Player? player)
    {
        var choice = handsOff || player?.rb is null ? (byte)0 : Decide(player);
        choices.Add(choice);
        return choice;
    }

    private byte Decide(Player player)
    {
        if (random.NextDouble() < 0.12)
        {
            target = random.Next(-9, 10);
        }
        var body = player.rb!;
        // Where the body will be in a moment, so it eases in rather than overshooting.
        var ahead = body.position.X + body.velocity.X * 0.15f;
        var steer = ahead < target - 0.6f ? 2 : ahead > target + 0.6f ? 1 : 0;
        if (random.NextDouble() < 0.1)
        {
            steer = random.Next(3);
        }
        // Steering is mirrored while gravity is flipped.
        if (player.jumpAxis.Y > 0f && steer != 0)
        {
            steer = 3 - steer;
        }
        if (jumping && jumpLeft == 0 && random.NextDouble() < 0.1)
        {
            jumpLeft = random.Next(1, 4);
        }
        var jump = jumpLeft > 0;
        jumpLeft = Math.Max(0, jumpLeft - 1);
        return InputPlan.Choice(steer, jump);
    }
}
