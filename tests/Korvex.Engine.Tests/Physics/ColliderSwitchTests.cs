using System.Numerics;
using Korvex.Engine.Physics;
using PhysicsApi = Korvex.Engine.Physics.Physics;

namespace Korvex.Engine.Tests.Physics;

/// <summary>
/// Static colliders switched on and off the way chunks are: what a body and a ray meet must follow the switch at
/// once, though the world puts switched-on shapes in and takes switched-off ones out over later steps.
/// </summary>
public sealed class ColliderSwitchTests : PhysicsScene
{
    private static bool RayDown(float x, float z) => PhysicsApi.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out _, 10f);

    [Fact]
    public void ASwitchedChunkIsMetByRaysAndBodiesFromTheNextQueryOn()
    {
        // A long lane of chunks, like a level's, all off; the body stands on the first.
        var chunks = Enumerable.Range(0, 12).Select(i => MergedBlocks($"chunk {i}", Floor(1, i * 10, i * 10 + 9))).ToList();
        foreach (var c in chunks.Skip(1))
        {
            c.enabled = false;
        }
        var body = Body("runner", new Vector3(0f, 1f, 2f), new Vector3(0.8f, 0.8f, 0.8f));
        Host.RunFrames(30);
        var restingY = body.position.Y;
        Assert.InRange(restingY, 0.8f, 1.0f);
        var bodyAndOneChunk = World.shapeCount;

        // Switched on far away: a ray finds it before any step has run.
        chunks[9].enabled = true;
        var perChunk = World.shapeCount - bodyAndOneChunk;
        Assert.True(perChunk > 0, "a switched-on chunk's shapes count as in the world at once");
        Assert.True(RayDown(0f, 95f), "a chunk switched on is hit by the next ray");
        Assert.False(RayDown(0f, 105f), "a chunk still off is not");

        // Switched off far away, and straight back on: the ray follows each switch.
        chunks[9].enabled = false;
        Assert.False(RayDown(0f, 95f), "a chunk switched off is not hit, though it may not have left the tree yet");
        chunks[9].enabled = true;
        Assert.True(RayDown(0f, 95f));

        // The chunk under the body switched off: the body falls at once; back on before it lands far: it holds.
        chunks[0].enabled = false;
        Host.RunFrames(10);
        Assert.True(body.position.Y < restingY - 0.2f, $"the body fell through the switched-off chunk ({body.position.Y:F2})");
        body.position = new Vector3(0f, 1.5f, 12f);
        body.velocity = Vector3.Zero;
        chunks[1].enabled = true;
        Host.RunFrames(30);
        Assert.InRange(body.position.Y, 0.8f, 1.0f);
        // Chunks 1 and 9 on, 0 off: switched-off shapes still in the tree are not counted.
        Assert.Equal(bodyAndOneChunk - perChunk + perChunk * chunks.Count(c => c.enabled), World.shapeCount);
    }
}
