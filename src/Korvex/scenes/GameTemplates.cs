using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>The entity templates of the play scene, with their meshes generated here.</summary>
public static class GameTemplates
{
    /// <summary>Turns on the lane floor's own look (panels, seams, border trim) in the lit shader.</summary>
    public const string LaneFloorKeyword = "LANE_FLOOR_ON";

    /// <summary>
    /// A floor slice: one unit wide and deep, its top at y = 0.5 and its near edge at z = 0, so that scaled to
    /// (21, 1, length + 100) at (0, −1, −70) it carries the whole lane from 70 units before the start to 30
    /// past the finish. Its panels, seams and border trim are drawn by the lit shader under
    /// <see cref="LaneFloorKeyword"/> from the theme's floor colours, in world units so they line up with the
    /// blocks whatever the slice's length. The slice is cut into 21 columns and <paramref name="segments"/> pieces
    /// along the lane so fog and vertex effects stay smooth when stretched.
    /// </summary>
    public static Entity Floor(string name, int segments)
    {
        var b = new MeshBuilder();
        // Only seen where a material lacks the floor look: a plain slate, darker than the blocks.
        var top = new Color(0.5f, 0.53f, 0.6f);
        for (var column = 0; column < 21; column++)
        {
            var x0 = -0.5f + column / 21f;
            var x1 = -0.5f + (column + 1) / 21f;
            for (var s = 0; s < segments; s++)
            {
                var z0 = s / (float)segments;
                var z1 = (s + 1) / (float)segments;
                // Texture coordinates sit in the middle of the face so the advanced material draws no edge lines
                // on the cuts; the floor look draws its own seams.
                b.Quad(new(x0, 0.5f, z0), new(x0, 0.5f, z1), new(x1, 0.5f, z1), new(x1, 0.5f, z0), top,
                    new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f));
            }
        }
        var side = new Color(0.36f, 0.38f, 0.44f);
        b.Quad(new(-0.5f, -0.5f, 1f), new(-0.5f, 0.5f, 1f), new(-0.5f, 0.5f, 0f), new(-0.5f, -0.5f, 0f), side);
        b.Quad(new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, 0.5f, 1f), new(0.5f, -0.5f, 1f), side);
        b.Quad(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), side);
        b.Quad(new(0.5f, -0.5f, 1f), new(0.5f, 0.5f, 1f), new(-0.5f, 0.5f, 1f), new(-0.5f, -0.5f, 1f), side);

        var floor = Entity.CreateTemplate(name);
        floor.tag = "Ground";
        SetLayer(floor, "Ground");
        floor.AddComponent<MeshFilter>().sharedMesh = b.ToMesh(name);
        // Until a theme dresses it (and when the level's theme is unknown): a neutral slate lane.
        var material = new Material(Shader.Lit, "Floor");
        material.EnableKeyword(LaneFloorKeyword);
        material.SetColor("FloorColour", new Color(0.48f, 0.52f, 0.6f));
        material.SetColor("FloorLine", new Color(0.33f, 0.37f, 0.45f));
        material.SetColor("FloorTrim", Color.white);
        floor.AddComponent<MeshRenderer>().sharedMaterial = material;
        var box = floor.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0f, 0.5f);
        box.size = Vector3.One;
        return floor;
    }

    /// <summary>A small spinning crystal; the player collects it through its trigger.</summary>
    public static Entity Gem()
    {
        var b = new MeshBuilder();
        var top = new Vector3(0f, 0.32f, 0f);
        var bottom = new Vector3(0f, -0.32f, 0f);
        var ring = new Vector3[6];
        for (var i = 0; i < ring.Length; i++)
        {
            var a = i * MathF.Tau / ring.Length;
            ring[i] = new Vector3(MathF.Cos(a) * 0.22f, 0.04f, MathF.Sin(a) * 0.22f);
        }
        var upper = new Color(0.55f, 1.6f, 2.2f);
        var lower = new Color(0.25f, 0.75f, 1.5f);
        for (var i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % ring.Length];
            b.TriangleFacing(a, c, top, (a + c + top) / 3f, upper);
            b.TriangleFacing(c, a, bottom, (a + c + bottom) / 3f, lower);
        }
        var gem = Entity.CreateTemplate("Gem");
        gem.tag = "Gem";
        gem.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Gem");
        gem.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit, "Gem");
        var trigger = gem.AddComponent<BoxCollider>();
        trigger.size = new Vector3(0.7f);
        trigger.isTrigger = true;
        gem.AddComponent<Spinner>();
        return gem;
    }

    /// <summary>
    /// The finish gate: two posts and a beam across the lane (its first renderer takes the theme's material),
    /// a chequered banner, and a trigger volume over the whole lane tagged "CompleteTrigger".
    /// </summary>
    public static Entity FinishLine()
    {
        var gate = Entity.CreateTemplate("FinishLine");
        var frame = new MeshBuilder();
        var post = new Color(0.92f, 0.92f, 0.95f);
        frame.Box(new(-11.6f, 0.5f, -0.6f), new(-10.6f, 8.5f, 0.6f), post, post);
        frame.Box(new(10.6f, 0.5f, -0.6f), new(11.6f, 8.5f, 0.6f), post, post);
        frame.Box(new(-11.6f, 8.5f, -0.6f), new(11.6f, 9.3f, 0.6f), post, post);
        gate.AddComponent<MeshFilter>().sharedMesh = frame.ToMesh("Finish Gate");
        gate.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit, "Finish Gate");

        var banner = new Entity("Banner", gate.transform);
        var chequer = new MeshBuilder();
        for (var i = 0; i < 21; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x0 = -10.5f + i;
                var y0 = 7.3f + row * 0.6f;
                chequer.DoubleSidedQuad(new(x0, y0, 0f), new(x0, y0 + 0.6f, 0f), new(x0 + 1f, y0 + 0.6f, 0f), new(x0 + 1f, y0, 0f),
                    (i + row) % 2 == 0 ? new Color(0.08f, 0.08f, 0.1f) : new Color(1.2f, 1.2f, 1.2f));
            }
        }
        banner.AddComponent<MeshFilter>().sharedMesh = chequer.ToMesh("Finish Banner");
        banner.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit, "Finish Banner");

        var trigger = new Entity("CompleteTrigger", gate.transform) { tag = "CompleteTrigger" };
        var box = trigger.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 5f, 0f);
        box.size = new Vector3(23f, 10f, 1f);
        box.isTrigger = true;
        return gate;
    }

    /// <summary>Bursts of sparks beyond the finish, seen from the lane's last stretch.</summary>
    public static Entity Fireworks()
    {
        var e = Entity.CreateTemplate("Fireworks");
        // The sparks burst 20 units up, where they show over the finish gate.
        var sparks = new Entity("Sparks", e.transform);
        sparks.transform.localPosition = new Vector3(0f, 20f, 0f);
        var p = sparks.AddComponent<ParticleSystem>();
        p.duration = 2.4f;
        p.loop = true;
        p.rateOverTime = 0f;
        p.bursts = [new ParticleBurst(0f, 120), new ParticleBurst(0.8f, 90), new ParticleBurst(1.6f, 110)];
        p.shape = ParticleShape.Sphere;
        p.shapeRadius = 1.5f;
        p.startLifetimeMin = 1.2f;
        p.startLifetimeMax = 2.2f;
        p.startSpeedMin = 6f;
        p.startSpeedMax = 14f;
        p.startSizeMin = 0.25f;
        p.startSizeMax = 0.5f;
        p.gravity = new Vector3(0f, -4f, 0f);
        p.damping = 0.6f;
        p.simulationSpace = ParticleSimulationSpace.World;
        // Colours above 1 glow when the sparks are added onto the sky.
        p.startColor = new Gradient(
            new GradientKey(0f, new Color(2.2f, 0.6f, 0.5f)),
            new GradientKey(0.35f, new Color(2.2f, 1.8f, 0.5f)),
            new GradientKey(0.7f, new Color(0.5f, 1.6f, 2.4f)),
            new GradientKey(1f, new Color(1.8f, 0.6f, 2.2f)));
        p.sizeAtDeath = 0.2f;
        p.maxParticles = 1200;
        e.AddComponent<SkyAwareParticles>();
        return e;
    }

    /// <summary>The player's body until the player's own look exists: a bright cube a little smaller than a block.</summary>
    public static Mesh PlayerMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.4f), new Vector3(0.4f), new Color(1.6f, 1.5f, 1.3f), new Color(1.2f, 0.55f, 0.35f));
        return b.ToMesh("Player");
    }

    /// <summary>Puts the entity on the named layer; left on its own when the game has not defined that layer.</summary>
    internal static void SetLayer(Entity e, string layerName)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer >= 0)
        {
            e.layer = layer;
        }
    }

    /// <summary>Motes drifting in the air around the runner; the theme tints them.</summary>
    public static ParticleSystem AmbientParticles(Transform rig)
    {
        var p = AirParticles(rig, "AmbientParticles", new Vector3(0f, 4f, 30f), new Vector3(40f, 10f, 60f), 0.7f);
        p.rateOverTime = 40f;
        (p.startLifetimeMin, p.startLifetimeMax) = (3f, 5f);
        (p.startSpeedMin, p.startSpeedMax) = (0.1f, 0.4f);
        (p.startSizeMin, p.startSizeMax) = (0.05f, 0.12f);
        p.maxParticles = 300;
        return p;
    }

    /// <summary>Streaks rushing past the camera, so speed reads as speed; the theme tints them.</summary>
    public static ParticleSystem WarpSpeedParticles(Transform rig)
    {
        var p = AirParticles(rig, "WarpSpeedParticles", new Vector3(0f, 3f, 70f), new Vector3(36f, 14f, 4f), 0.7f);
        // Emitted ahead and flying back at the camera.
        p.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        p.rateOverTime = 14f;
        (p.startLifetimeMin, p.startLifetimeMax) = (1.2f, 1.6f);
        (p.startSpeedMin, p.startSpeedMax) = (30f, 45f);
        (p.startSizeMin, p.startSizeMax) = (0.04f, 0.07f);
        p.velocityStretch = 0.12f;
        p.maxParticles = 200;
        return p;
    }

    // Born anywhere in a box that rides with the camera rig, left behind in the world, fading in and out.
    private static ParticleSystem AirParticles(Transform rig, string name, Vector3 position, Vector3 box, float peakAlpha)
    {
        var e = new Entity(name, rig);
        e.transform.localPosition = position;
        var p = e.AddComponent<ParticleSystem>();
        p.shape = ParticleShape.Box;
        p.shapeBoxSize = box;
        p.simulationSpace = ParticleSimulationSpace.World;
        p.colorOverLifetime = new Gradient(new GradientKey(0f, Color.white.WithAlpha(0f)), new GradientKey(0.25f, Color.white.WithAlpha(peakAlpha)), new GradientKey(1f, Color.white.WithAlpha(0f)));
        return p;
    }
}
