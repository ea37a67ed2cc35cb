/*
 * Tests mesh colliders merged from unit blocks, and ray queries against them and against boxes.
 * MergedBlocks and Floor, from the base class, build one collider out of many blocks and leave out
 * the walls neighbours share; a body driven at speed across such a floor shows whether the seams
 * disturb it. The ray tests run no frames between changing an entity and asking, so a query must
 * see the present state of the scene. Faulty meshes and sizes are either refused with an exception
 * or warned about and kept out of the world.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using PhysicsApi = Korvex.Engine.Physics.Physics;

namespace Korvex.Engine.Tests.Physics;

public sealed class MeshAndQueryTests : PhysicsScene
{
    /// <summary>Forces the forward speed every step, as the runner's controller does.</summary>
    private sealed class ForwardDriver : Component
    {
        public float speed;
        public readonly List<Vector3> path = [];
        public readonly List<Vector3> velocities = [];

        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Read before it is overwritten, so velocities records what the last step made of the
            // forced speed; a seam that brakes or kicks the body shows up here.
            var v = rb.velocity;
            rb.velocity = new Vector3(v.X, v.Y, speed);
            path.Add(transform.position);
            velocities.Add(v);
        }
    }

    /// <summary>
    /// Pairs friction with frozen rotation and free rotation with no friction: drag on the
    /// underside could tip a freely turning body by itself and hide what the seams do.
    /// </summary>
    [Theory]
    [InlineData(true, 0.6f)]
    [InlineData(false, 0f)]
    public void A_body_crossing_100_seams_at_speed_keeps_a_straight_level_path(bool freezeRotation, float friction)
    {
        var floor = MergedBlocks("chunk", Floor(1, 0, 130));
        floor.sharedMaterial = new PhysicMaterial("floor", friction);
        var rb = Body("player", new Vector3(0f, 1.0f, 2f), new Vector3(0.9f, 0.9f, 0.9f), tag: "Player");
        rb.GetComponent<BoxCollider>()!.sharedMaterial = new PhysicMaterial("player", friction);
        if (freezeRotation)
        {
            rb.constraints = RigidbodyConstraints.FreezeRotation;
        }
        var driver = rb.entity.AddComponent<ForwardDriver>();
        // The driver is already active, but its speed is still 0, so it holds the body in place
        // along z while it drops the last 0.05.
        Host.RunFrames(25); // settle on the floor
        // Drops the landing from the records; the narrow ranges below hold only for the sliding
        // part.
        driver.path.Clear();
        driver.velocities.Clear();

        driver.speed = 25f;
        // The 113 units take about 226 steps at 0.5 each. The limit of 400 ends the run if the
        // body gets stuck, and the next assertion then reports it.
        Host.RunUntil(() => rb.transform.position.Z > 115f, 400);

        Assert.True(rb.transform.position.Z > 115f, "the body should cross the floor");
        var restY = 0.5f + 0.45f;
        foreach (var p in driver.path)
        {
            Assert.InRange(p.Y, restY - 0.02f, restY + 0.01f);
            Assert.InRange(p.X, -0.01f, 0.01f);
        }
        // The first entry still holds the speed of the standing body, read before 25 was set.
        foreach (var v in driver.velocities.Skip(2))
        {
            Assert.InRange(v.Y, -0.1f, 0.1f);
            Assert.InRange(v.X, -0.05f, 0.05f);
            // Friction of 0.6 can take at most about 0.6 · 9.81 · 0.02 = 0.12 in a step. The lower
            // bound allows for that but not for running into a hidden wall.
            Assert.InRange(v.Z, 24.5f, 25.01f);
        }
        Assert.True(Quaternion.Dot(rb.transform.rotation, Quaternion.Identity) > 0.999f, "the body should not tip over a seam");
    }

    [Fact]
    public void Merging_leaves_out_the_walls_between_neighbours_only()
    {
        var single = MergedBlocks("one", [Vector3.Zero]);
        // This row's first block fills the same place as the single one, which still keeps all 12
        // triangles: walls are left out only between blocks of the same collider.
        var row = MergedBlocks("row", Floor(0, 0, 9));
        var stack = MergedBlocks("stack", [new Vector3(5f, 0f, 0f), new Vector3(5f, 1f, 0f)]);

        Assert.Equal(12, single.triangleCount);
        Assert.Equal(0, single.hiddenTriangleCount);
        Assert.Equal(9 * 2 * 2, row.hiddenTriangleCount); // 9 walls, both faces, two triangles each
        Assert.Equal(120 - 36, row.triangleCount);
        // Two blocks share one wall: 1 · 2 · 2 triangles, for a vertical neighbour just as for a
        // horizontal one.
        Assert.Equal(4, stack.hiddenTriangleCount);
    }

    [Fact]
    public void Raycasts_hit_the_right_face_within_the_distance_and_respect_the_mask()
    {
        Layers.Define(8, "Blocks");
        var floor = MergedBlocks("chunk", Floor(2, 0, 9), tag: "Ground");
        var block = Box("block", new Vector3(0f, 1f, 4f), tag: "Platform");
        block.layer = 8;
        var gate = Box("gate", new Vector3(0f, 1f, 7f));
        gate.GetComponent<BoxCollider>()!.isTrigger = true;

        Assert.True(PhysicsApi.Raycast(new Vector3(1f, -10f, 2f), Vector3.UnitY, out var bottom), "from below");
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 10f, 2f), -Vector3.UnitY, out var top), "from above");
        Assert.Same(floor.entity, top.entity);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), top.point, new Tolerance(1e-4f));
        Assert.Equal(Vector3.UnitY, top.normal, new Tolerance(1e-4f));
        Assert.Equal(9.5f, top.distance, 4);

        Assert.True(PhysicsApi.Raycast(new Vector3(-10f, 0.2f, 3f), Vector3.UnitX, out var side));
        Assert.Equal(-2.5f, side.point.X, 4); // the outer wall, not a hidden one
        Assert.Equal(-Vector3.UnitX, side.normal, new Tolerance(1e-4f));

        // The surface is 9.5 away, so a limit of 9 must end the ray before it.
        Assert.False(PhysicsApi.Raycast(new Vector3(1f, 10f, 2f), -Vector3.UnitY, out _, 9f));

        var down = new Vector3(0f, 10f, 4f);
        Assert.True(PhysicsApi.Raycast(down, -Vector3.UnitY, out var onBlock, 100f, LayerMask.GetMask("Blocks", "Default")));
        Assert.Same(block, onBlock.entity);
        Assert.Equal(1.5f, onBlock.point.Y, 4);
        // With the block's layer out of the mask, the ray goes on through it to the floor below
        // instead of stopping there.
        Assert.True(PhysicsApi.Raycast(down, -Vector3.UnitY, out var past, 100f, LayerMask.GetMask("Default")));
        Assert.Same(floor.entity, past.entity);
        Assert.False(PhysicsApi.Raycast(down, -Vector3.UnitY, out _, 100f, LayerMask.GetMask("Water")));

        var atGate = new Vector3(0f, 10f, 7f);
        // Triggers are hit unless the caller asks to ignore them, even with a mask that takes in
        // every layer.
        Assert.True(PhysicsApi.Raycast(atGate, -Vector3.UnitY, out var trig, 100f, LayerMask.Everything));
        Assert.Same(gate, trig.entity);
        Assert.True(PhysicsApi.Raycast(atGate, -Vector3.UnitY, out var noTrig, 100f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Same(floor.entity, noTrig.entity);

        // A collider the ray starts inside is not in front of it.
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 1f, 4f), -Vector3.UnitY, out var fromInside));
        Assert.Same(floor.entity, fromInside.entity);
    }

    [Fact]
    public void Raycasts_see_colliders_moved_or_created_in_the_same_frame()
    {
        var block = Box("block", Vector3.Zero);
        block.transform.position = new Vector3(30f, 0f, 0f);
        Assert.True(PhysicsApi.Raycast(new Vector3(30f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(block, hit.entity);
        // The old place must be empty too; otherwise the block would be found twice until the next
        // step.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _));

        block.SetActive(false);
        Assert.False(PhysicsApi.Raycast(new Vector3(30f, 10f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Scaling_an_entity_scales_its_colliders()
    {
        var floor = Box("floor", new Vector3(0f, -1f, -70f));
        // The unit box becomes 21 wide and 400 long around z = -70: x from -10.5 to 10.5, z from
        // -270 to 130, top still at -0.5. A ray at x = 10, z = 120 is just inside, one at x = 11
        // just outside.
        floor.transform.localScale = new Vector3(21f, 1f, 400f);
        Assert.True(PhysicsApi.Raycast(new Vector3(10f, 5f, 120f), -Vector3.UnitY, out var hit));
        Assert.Equal(-0.5f, hit.point.Y, 4);
        Assert.False(PhysicsApi.Raycast(new Vector3(11f, 5f, 0f), -Vector3.UnitY, out _));
    }

    [Fact]
    public void Bad_meshes_and_boxes_are_refused_or_warned_about_and_collide_with_nothing()
    {
        var e = new Entity("bad");
        var mc = e.AddComponent<MeshCollider>();
        // Three ways to be refused: an index past the last of three vertices, an index count that
        // isn't a multiple of three, and a vertex that isn't finite.
        Assert.Throws<ArgumentException>(() => mc.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mc.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1]));
        Assert.Throws<ArgumentException>(() => mc.SetMesh([Vector3.Zero, new Vector3(float.NaN, 0f, 0f), Vector3.UnitY], [0, 1, 2]));
        mc.SetMesh(Array.Empty<Vector3>(), Array.Empty<int>());
        Assert.Contains(Warnings, w => w.Contains("no triangles"));
        // The three points lie on one line, so the triangle has no area and nothing is left to
        // collide with. The call itself does not throw.
        mc.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f], [0, 1, 2]); // only a degenerate triangle
        Assert.False(mc.isInWorld);

        var flat = Box("flat", Vector3.Zero, new Vector3(1f, 0f, 1f));
        Assert.Contains(Warnings, w => w.Contains("length 0"));
        Assert.False(flat.GetComponent<BoxCollider>()!.isInWorld);
        Assert.Throws<ArgumentException>(() => flat.GetComponent<BoxCollider>()!.size = new Vector3(float.NaN, 1f, 1f));

        var rb = Body("faller", new Vector3(0f, 2f, 0f));
        Host.RunFrames(40);
        // In 0.8 s the body falls about 3.2, from 2 to about -1.2, straight through the spot where
        // both bad colliders stand.
        Assert.True(rb.transform.position.Y < -1f); // nothing there to land on
        Assert.Equal(0, World.staticBodyCount);

        // A usable size brings the same collider into the world at once, with no frame run and no
        // need to add it again.
        flat.GetComponent<BoxCollider>()!.size = Vector3.One;
        Assert.True(flat.GetComponent<BoxCollider>()!.isInWorld);
    }
}
