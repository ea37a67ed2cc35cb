/*
 * Lets bodies land on, pass through and slide over other colliders, then checks where they end up
 * and which callbacks their entities received. ContactLog components record each callback as text
 * made of its kind, phase and the other entity's tag; Folded() gives the sequence with repeated
 * stays shown once, and calls keeps the raw list. Callbacks arrive while the host runs frames, so
 * a test attaches its logs before running and reads them afterwards. Other tests switch colliders,
 * entities, layers and materials, or read the world's body counts.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using PhysicsApi = Korvex.Engine.Physics.Physics;

namespace Korvex.Engine.Tests.Physics;

public sealed class ContactTests : PhysicsScene
{
    [Fact]
    public void A_box_dropped_on_a_merged_floor_comes_to_rest_on_its_top()
    {
        var floor = MergedBlocks("chunk", Floor(3, 0, 9));
        // Placed off the grid, so the box lands across the seams at x = 0.5 and z = 4.5 and not on
        // a single block.
        var rb = Body("crate", new Vector3(0.3f, 3f, 4.6f));

        Host.RunSeconds(3f);

        Assert.Equal(1f, rb.transform.position.Y, 1); // floor top at 0.5 plus half the box
        // Tighter than the rounded check above and uneven on purpose: the box may sink up to 0.02
        // into the floor but hover only 0.005 over it.
        Assert.InRange(rb.transform.position.Y, 0.98f, 1.005f);
        Assert.True(rb.velocity.Length() < 0.01f, $"the box should be at rest, moves at {rb.velocity}");
        Assert.True(floor.hiddenTriangleCount > 0);
    }

    [Fact]
    public void Collision_calls_come_enter_stay_exit_to_both_entities_with_tags()
    {
        var ground = Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag: "Ground");
        var groundLog = ground.AddComponent<ContactLog>();
        var rb = Body("player", new Vector3(0f, 1f, 0f), tag: "Player");
        var playerLog = rb.entity.AddComponent<ContactLog>();

        Host.RunFrames(60);
        // Lifting the player at 5 per second with gravity off parts the pair for good: 20 frames
        // carry it 2 units up, so one exit follows and no second enter.
        rb.useGravity = false;
        rb.velocity = new Vector3(0f, 5f, 0f);
        Host.RunFrames(20);

        Assert.Equal(["collision enter Ground", "collision stay Ground", "collision exit Ground"], playerLog.Folded());
        Assert.Equal(["collision enter Player", "collision stay Player", "collision exit Player"], groundLog.Folded());
        // The first recorded collision is the landing. Its normal points from the other entity
        // towards the one that is told, so the ground's copy further down has the opposite sign.
        var landing = playerLog.collisions[0];
        Assert.Same(ground, landing.entity);
        Assert.True(landing.contactCount > 0);
        Assert.True(landing.GetContact(0).normal.Y > 0.99f, $"the player's contact normal should point up from the ground, is {landing.GetContact(0).normal}");
        Assert.True(groundLog.collisions[0].GetContact(0).normal.Y < -0.99f);
        // A fall of 0.5 gives about -3.1 at impact. A speed read after the contact had stopped the
        // body would be near 0.
        Assert.True(landing.relativeVelocity.Y < -1f, "the player hits the ground moving down");
    }

    [Fact]
    public void A_trigger_reports_one_enter_and_one_exit_and_does_not_push()
    {
        var gate = Box("gate", new Vector3(0f, 0f, 5f), tag: "CompleteTrigger");
        gate.GetComponent<BoxCollider>()!.isTrigger = true;
        var gateLog = gate.AddComponent<ContactLog>();
        var rb = Body("player", Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), tag: "Player");
        rb.useGravity = false;
        // At 0.2 per step the 0.8 box overlaps the unit gate from z = 4.1 to 5.9, about nine
        // steps, which leaves room for stay calls between enter and exit.
        rb.velocity = new Vector3(0f, 0f, 10f);
        var log = rb.entity.AddComponent<ContactLog>();

        Host.RunFrames(60);

        Assert.Equal(["trigger enter CompleteTrigger", "trigger stay CompleteTrigger", "trigger exit CompleteTrigger"], log.Folded());
        // Counted in the raw calls, because a repeated enter could disappear in the folded list.
        Assert.Single(log.calls, c => c.Contains("enter"));
        Assert.Single(log.calls, c => c.Contains("exit"));
        Assert.Equal(["trigger enter Player", "trigger stay Player", "trigger exit Player"], gateLog.Folded());
        Assert.Equal(10f, rb.velocity.Z, 3);
        Assert.Equal(0f, rb.transform.position.X, 4);
    }

    [Fact]
    public void Destroying_entities_inside_callbacks_is_safe_and_the_survivor_hears_the_exit()
    {
        var gem = Box("gem", new Vector3(0f, 0f, 2f), tag: "Gem");
        gem.GetComponent<BoxCollider>()!.isTrigger = true;
        var block = Box("deadly", new Vector3(0f, 0f, 6f), tag: "Deadly");
        var rb = Body("player", Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), tag: "Player");
        rb.useGravity = false;
        rb.velocity = new Vector3(0f, 0f, 10f);
        var log = rb.entity.AddComponent<ContactLog>();
        log.onCall = (what, other) =>
        {
            if (what == "trigger enter")
            {
                // The gem goes while the player still overlaps it, so the exit must come from its
                // removal and not from the two moving apart.
                Entity.Destroy(other);
            }
            if (what == "collision enter")
            {
                // Removes the block in the middle of the callback about it, then marks the
                // receiver too: delivery has to cope with both sides of a pair going away.
                Entity.DestroyImmediate(other); // even right away
                Entity.Destroy(rb.entity);
            }
        };

        Host.RunFrames(60);

        Assert.False(gem.IsAlive);
        Assert.False(block.IsAlive);
        Assert.False(rb.entity.IsAlive);
        Assert.Contains("trigger exit Gem", log.calls);
        // Both counts at 0 show that entities destroyed from callbacks take their bodies out of
        // the world as well.
        Assert.Equal(0, World.movingBodyCount);
        Assert.Equal(0, World.staticBodyCount);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_entities_leave_the_world_and_come_back()
    {
        var ground = Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), tag: "Ground");
        var rb = Body("player", new Vector3(0f, 0.5f, 0f), tag: "Player");
        var log = rb.entity.AddComponent<ContactLog>();
        Host.RunFrames(30);
        Assert.Equal(0.5f, rb.transform.position.Y, 1);

        ground.GetComponent<BoxCollider>()!.enabled = false;
        Host.RunFrames(25);
        Assert.True(rb.transform.position.Y < 0f);
        // Switching the collider off ends the contact like a separation would, and nothing may be
        // reported after that exit.
        Assert.Equal("collision exit Ground", log.calls[^1]);

        // After 0.5 s of falling the player is inside the space of the slab, so it is lifted clear
        // before the ground comes back.
        rb.transform.position = new Vector3(0f, 2f, 0f);
        rb.velocity = Vector3.Zero;
        ground.GetComponent<BoxCollider>()!.enabled = true;
        rb.entity.SetActive(false);
        Host.RunFrames(10);
        Assert.Equal(2f, rb.transform.position.Y, 4); // an inactive entity is out of the world

        rb.entity.SetActive(true);
        // The drop of 1.5 takes about 0.55 s, 28 of these frames; the rest lets the contact settle
        // into stay calls.
        Host.RunFrames(80);
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
        Assert.Equal("collision stay Ground", log.calls[^1]);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Layers.Define(9, "Ghost");
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var ghost = Body("ghost", new Vector3(0f, 0.5f, 0f));
        // The layer is changed after the body was made, so the body has to follow a later change.
        ghost.entity.layer = 9;
        var solid = Body("solid", new Vector3(3f, 0.5f, 0f));
        PhysicsApi.IgnoreLayerCollision(9, Layers.Default);
        // Asked with the layers swapped: the setting belongs to the pair, not to an order.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(Layers.Default, 9));

        Host.RunFrames(30);

        // In 0.6 s of free fall the ghost drops about 1.8, to around -1.3, while the solid body
        // beside it shows that the ground still holds others.
        Assert.True(ghost.transform.position.Y < -1f);
        Assert.Equal(0.5f, solid.transform.position.Y, 1);
    }

    [Fact]
    public void Materials_set_friction_and_bounce()
    {
        var ice = new PhysicMaterial("Ice", friction: 0f);
        var rubber = new PhysicMaterial("Rubber", friction: 1f, bounciness: 0.9f);
        var ground = Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        ground.GetComponent<BoxCollider>()!.sharedMaterial = ice;
        var slider = Body("slider", new Vector3(0f, 0.5f, 0f));
        slider.GetComponent<BoxCollider>()!.sharedMaterial = ice;
        slider.velocity = new Vector3(5f, 0f, 0f);
        var ball = Body("ball", new Vector3(20f, 3f, 0f));
        ball.GetComponent<BoxCollider>()!.sharedMaterial = rubber;
        // Kept upright, the box can't turn part of its bounce into spin, which would make the
        // height it reaches unpredictable.
        ball.constraints = RigidbodyConstraints.FreezeRotation;
        Assert.Throws<ArgumentOutOfRangeException>(() => rubber.bounciness = 2f);

        var highest = 0f;
        // Skips most of the fall from y = 3. By the first measured frame the box is down to about
        // 1.1, so anything above 1.2 can only be the rebound.
        Host.RunFrames(30);
        for (var i = 0; i < 40; i++)
        {
            Host.RunFrame();
            highest = MathF.Max(highest, ball.transform.position.Y);
        }

        Assert.Equal(5f, slider.velocity.X, 1);
        Assert.True(highest > 1.2f, $"the rubber box should bounce, it rose to {highest}");
    }

    [Fact]
    public void Copies_of_a_template_take_part_and_the_template_does_not()
    {
        var template = Entity.CreateTemplate("gem");
        template.tag = "Gem";
        var box = template.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        template.AddComponent<Rigidbody>().useGravity = false;

        var copy = Entity.Instantiate(template, new Vector3(0f, 0f, 3f), Quaternion.Identity);

        // Only the copy counts, and it is in the world before any frame has run.
        Assert.Equal(1, World.movingBodyCount);
        Assert.True(copy.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, out var hit));
        Assert.Same(copy, hit.entity);
        Assert.Same(copy.GetComponent<Rigidbody>(), hit.rigidbody);
        // The template was never given a position, so a collider of its own would be found at the
        // origin.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
    }
}
