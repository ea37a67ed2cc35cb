/*
 * Assembles the template entities that rockets and their explosions are copied from. Blast() has
 * to be called first if rockets are to explode visibly, because Rocket() hands its result to the
 * fuse; with null the rocket just disappears. Particle settings are left to RocketEffects, which
 * applies them when a copy wakes.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>The rocket of the play scene and its blast, with their meshes generated here.</summary>
public static class RocketTemplates
{
    /// <summary>Thrust, as a change of velocity per second of flight: with the drag below, about 28 units per second at most.</summary>
    public const float MoveSpeed = 28f;

    public const float Drag = 1f;

    public static Entity Rocket(Entity? blast)
    {
        var e = Entity.CreateTemplate("Rocket");
        e.AddComponent<MeshFilter>().sharedMesh = RocketMesh();
        e.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit, "Rocket");
        var box = e.AddComponent<BoxCollider>();
        // The length of 1.4 covers the mesh from tail (-0.68) to tip (0.7), but the half-width of
        // 0.25 leaves the fin ends, at 0.4, outside the collider.
        box.size = new Vector3(0.5f, 0.5f, 1.4f);
        var body = e.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.drag = Drag;
        body.mass = 0.5f;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        var rocket = e.AddComponent<Rocket>();
        rocket.moveSpeed = MoveSpeed;
        // As a velocity change the push does not depend on mass; Rocket scales it by deltaTime,
        // which makes MoveSpeed an acceleration.
        rocket.moveForceMode = ForceMode.VelocityChange;
        e.AddComponent<KillOnContact>();
        e.AddComponent<RocketFuse>().explosion = blast;

        var exhaust = new Entity("Exhaust", e.transform);
        exhaust.transform.localPosition = new Vector3(0f, 0f, -0.8f);
        // Half a turn about y points the exhaust's forward axis at the rocket's tail.
        exhaust.transform.localRotation = Transform.FromEuler(new Vector3(0f, 180f, 0f));
        exhaust.AddComponent<RocketEffects>();
        return e;
    }

    public static Entity Blast()
    {
        var e = Entity.CreateTemplate("Rocket Blast");
        e.AddComponent<RocketEffects>().blast = true;
        return e;
    }

    /// <summary>A red body with a glowing nose and four fins, pointing along +z.</summary>
    public static Mesh RocketMesh()
    {
        var b = new MeshBuilder();
        var red = new Color(1.5f, 0.2f, 0.18f);
        var white = new Color(1.2f, 1.2f, 1.25f);
        var glow = new Color(2.4f, 1.2f, 0.3f);
        b.Box(new Vector3(-0.16f, -0.16f, -0.6f), new Vector3(0.16f, 0.16f, 0.35f), red, red);
        b.Box(new Vector3(-0.17f, -0.17f, 0.05f), new Vector3(0.17f, 0.17f, 0.15f), white, white);
        // The nose: a pyramid along +z.
        var tip = new Vector3(0f, 0f, 0.7f);
        Vector3[] c = [new(-0.16f, -0.16f, 0.35f), new(0.16f, -0.16f, 0.35f), new(0.16f, 0.16f, 0.35f), new(-0.16f, 0.16f, 0.35f)];
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var d = c[(i + 1) % 4];
            // The fourth argument is the outward side: for i = 0 the edge midpoint (0, -0.16,
            // 0.35) becomes (0, -0.16, 0.2), down and slightly forward.
            b.TriangleFacing(a, d, tip, (a + d) / 2f - new Vector3(0f, 0f, 0.35f) + new Vector3(0f, 0f, 0.2f), glow);
        }
        foreach (var (dx, dy) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
        {
            // For (1, 0) the fin spans x 0.16 to 0.4 and y -0.02 to 0.02, starting flush with the
            // body's side.
            var min = new Vector3(dx > 0 ? 0.16f : dx < 0 ? -0.4f : -0.02f, dy > 0 ? 0.16f : dy < 0 ? -0.4f : -0.02f, -0.6f);
            var max = new Vector3(dx > 0 ? 0.4f : dx < 0 ? -0.16f : 0.02f, dy > 0 ? 0.4f : dy < 0 ? -0.16f : 0.02f, -0.3f);
            b.Box(min, max, white, white);
        }
        b.Box(new Vector3(-0.1f, -0.1f, -0.68f), new Vector3(0.1f, 0.1f, -0.6f), glow, glow);
        return b.ToMesh("Rocket");
    }
}
