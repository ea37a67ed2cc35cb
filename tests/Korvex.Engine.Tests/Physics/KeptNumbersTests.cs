using System.Numerics;
using Korvex.Engine.Core;
using PhysicsApi = Korvex.Engine.Physics.Physics;

namespace Korvex.Engine.Tests.Physics;

public sealed class KeptNumbersTests
{
    public enum Away { Never, KeepingNumbers, Renumbered }

    /// <summary>
    /// A crate slides across the seam of two blocks, touching both at once: the order its two contacts are
    /// solved in shows in the last bits of its path. The first block may spend a while switched off first.
    /// </summary>
    private sealed class Seam : PhysicsScene
    {
        public List<Vector3> Run(Away away)
        {
            var first = Box("first", new Vector3(-1f, -0.5f, 0f), new Vector3(2f, 1f, 4f));
            Box("second", new Vector3(1f, -0.5f, 0f), new Vector3(2f, 1f, 4f));
            Host.RunFrames(2);
            if (away != Away.Never)
            {
                if (away == Away.KeepingNumbers)
                {
                    PhysicsApi.KeepNumbers(first);
                }
                first.SetActive(false);
                Host.RunFrames(3);
                first.SetActive(true);
            }
            var crate = Body("crate", new Vector3(-0.3f, 0.6f, -1.2f), new Vector3(1f, 0.2f, 1f));
            crate.velocity = new Vector3(1.3f, 0f, 1.7f);
            var path = new List<Vector3>();
            for (var i = 0; i < 120; i++)
            {
                Host.RunFrame();
                path.Add(crate.transform.position);
            }
            return path;
        }
    }

    private static List<Vector3> Play(Away away)
    {
        using var scene = new Seam();
        return scene.Run(away);
    }

    [Fact]
    public void A_block_back_with_its_kept_numbers_is_solved_as_if_it_had_never_left()
    {
        var never = Play(Away.Never);
        Assert.Equal(never, Play(Away.KeepingNumbers));
        // Without them it comes back after the second block, and the same slide lands elsewhere.
        Assert.NotEqual(never, Play(Away.Renumbered));
    }
}
