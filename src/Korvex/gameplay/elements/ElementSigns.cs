using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Glowing signs that tell a player, from well down the lane, what a special block is set to do: which
/// teleporter leads where, how fast a speed pad makes you, how dark a light controller makes the level,
/// which way gravity is about to go, and where sliders and crushers will sweep. The block meshes say what
/// kind of block it is; the sign says how this one is set.
/// </summary>
public static class ElementSigns
{
    /// <summary>Height of a floating sign's centre above its block's centre.</summary>
    public const float SignHeight = 1.15f;

    private static readonly Color[] SpeedColours =
    [
        new(0.35f, 0.7f, 2.2f),   // very slow: cold blue
        new(0.4f, 1.6f, 2.0f),    // slow: cyan
        new(1.6f, 1.6f, 1.6f),    // regular: white
        new(1.9f, 1.7f, 0.3f),    // fast: yellow
        new(2.2f, 0.9f, 0.25f),   // very fast: orange
        new(2.4f, 0.3f, 0.35f),   // extreme: red
    ];

    /// <summary>The colour that names a teleporter pair; entry and exit of one pair share it.</summary>
    public static Color PairColour(byte pair)
    {
        // Golden-angle hues keep neighbouring pair numbers far apart on the colour wheel.
        var hue = (0.55f + pair * 0.381966f) % 1f;
        var (r, g, b) = Hue(hue);
        return new Color(0.25f + r * 2.1f, 0.25f + g * 2.1f, 0.25f + b * 2.1f);
    }

    public static Color SpeedColour(Speed speed) => SpeedColours[Math.Clamp((int)speed, 0, SpeedColours.Length - 1)];

    /// <summary>Adds the sign for a special block, if its kind has one.</summary>
    /// <param name="roomAbove">False when a block sits right above this one (a gate under a ceiling); the sign then hangs below.</param>
    public static void Decorate(Entity block, BlockType type, SpecialBlockSettings settings, bool roomAbove = true)
    {
        var height = roomAbove ? SignHeight : -SignHeight;
        if (type.teleporter)
        {
            var exit = settings.teleporterType == (byte)Teleporter.TeleporterType.Exit;
            AddSign(block, exit ? "Exit Sign" : "Entry Sign", Made((1, settings.teleporterID, exit ? 1 : 0), () => TeleporterSign(PairColour(settings.teleporterID), exit)), height);
        }
        else if (type.speedChanger)
        {
            AddSign(block, "Speed Sign", Made((2, settings.speed, settings.changeMusicSpeed ? 1 : 0), () => SpeedSign((Speed)settings.speed, settings.changeMusicSpeed)), height);
        }
        else if (type.lightController)
        {
            AddSign(block, "Light Sign", Made((3, settings.lightLevel, 0), () => LightSign((LightLevel)settings.lightLevel)), height);
        }
        else if (type.gravitySwitcher)
        {
            AddSign(block, "Gravity Sign", Made((4, 0, 0), GravitySign), height);
        }
        else if (type.moving)
        {
            var x = block.transform.position.X;
            AddFloorMark(block, "Slider Track", Made((5, BitConverter.SingleToInt32Bits(x), 0), () => SliderTrack(x)));
        }
        else if (type.crushing)
        {
            AddFloorMark(block, "Crusher Zone", Made((6, 0, 0), CrusherZone));
        }
    }

    // A dense level has hundreds of special blocks but only a few kinds of sign; each kind is built once and
    // shared, as the block meshes are.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int kind, int a, int b), Mesh> signs = new();

    private static Mesh Made((int kind, int a, int b) key, Func<Mesh> build) => signs.GetOrAdd(key, _ => build());

    private static void AddSign(Entity block, string name, Mesh mesh, float height)
        => AddGlow(block, name, mesh).transform.localPosition = new Vector3(0f, height, 0f);

    /// <summary>A mark on the floor under a moving block; it stays where it was laid while the block moves.</summary>
    private static void AddFloorMark(Entity block, string name, Mesh mesh)
    {
        var mark = AddGlow(block, name, mesh);
        var p = block.transform.position;
        mark.transform.position = new Vector3(p.X, p.Y - 0.49f, p.Z);
        mark.AddComponent<StayPut>();
    }

    /// <summary>A child of the block drawing <paramref name="mesh"/> in the unlit sign material, casting no shadow.</summary>
    private static Entity AddGlow(Entity block, string name, Mesh mesh)
    {
        var e = new Entity(name, block.transform);
        e.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = e.AddComponent<MeshRenderer>();
        r.sharedMaterial = SignMaterial;
        r.shadowCastingMode = ShadowCastingMode.Off;
        return e;
    }

    private static Material? signMaterial;

    private static Material SignMaterial => signMaterial ??= new Material(Shader.Unlit, "Element Sign");

    /// <summary>A ring in the pair's colour; an arrow into it for an entry, out of it (upwards) for an exit.</summary>
    public static Mesh TeleporterSign(Color pair, bool exit)
    {
        var b = new MeshBuilder();
        Ring(b, Vector3.Zero, 0.26f, 0.36f, 20, pair);
        var dark = new Color(pair.r * 0.25f, pair.g * 0.25f, pair.b * 0.25f);
        Disc(b, Vector3.Zero, 0.26f, 20, exit ? dark : new Color(pair.r * 0.6f, pair.g * 0.6f, pair.b * 0.6f));
        var white = new Color(2f, 2f, 2f);
        if (exit)
        {
            Arrow(b, new Vector3(0f, -0.16f, -0.01f), 0.3f, up: true, white);
        }
        else
        {
            Arrow(b, new Vector3(0f, 0.16f, -0.01f), 0.3f, up: false, white);
        }
        return b.ToMesh(exit ? "Teleporter Exit Sign" : "Teleporter Entry Sign");
    }

    /// <summary>
    /// Chevrons pointing ahead for a speed above regular, back for one below, and a bar for regular; one
    /// chevron per step away from regular, in the speed's colour. A small note sits under them when the music
    /// follows the speed.
    /// </summary>
    public static Mesh SpeedSign(Speed speed, bool changesMusic)
    {
        var b = new MeshBuilder();
        var colour = SpeedColour(speed);
        Plate(b, 0.5f, 0.32f, new Color(0.05f, 0.06f, 0.08f));
        var steps = (int)speed - (int)Speed.Regular;
        if (steps == 0)
        {
            b.DoubleSidedQuad(new(-0.3f, -0.06f, -0.01f), new(-0.3f, 0.06f, -0.01f), new(0.3f, 0.06f, -0.01f), new(0.3f, -0.06f, -0.01f), colour);
        }
        var n = Math.Abs(steps);
        for (var i = 0; i < n; i++)
        {
            // Ahead is up on a sign that faces the runner.
            var y = (i - (n - 1) / 2f) * 0.17f;
            Chevron(b, new Vector3(0f, y, -0.01f), 0.34f, steps > 0, colour);
        }
        if (changesMusic)
        {
            Note(b, new Vector3(0.4f, -0.22f, -0.01f), colour);
        }
        return b.ToMesh("Speed Sign " + speed);
    }

    /// <summary>A sun with many rays for regular light, a small dim one for low, a thin crescent for dim.</summary>
    public static Mesh LightSign(LightLevel level)
    {
        var b = new MeshBuilder();
        switch (level)
        {
            case LightLevel.Regular:
                Disc(b, Vector3.Zero, 0.17f, 18, new Color(2.4f, 2.1f, 1.2f));
                Rays(b, 0.23f, 0.36f, 10, new Color(2.2f, 1.9f, 0.9f));
                break;
            case LightLevel.Low:
                Disc(b, Vector3.Zero, 0.17f, 18, new Color(1.2f, 0.75f, 0.3f));
                Rays(b, 0.22f, 0.28f, 6, new Color(0.9f, 0.55f, 0.2f));
                break;
            default:
                Disc(b, Vector3.Zero, 0.24f, 20, new Color(0.75f, 0.85f, 1.5f));
                Disc(b, new Vector3(0.1f, 0.06f, -0.01f), 0.21f, 20, new Color(0.03f, 0.04f, 0.1f));
                break;
        }
        return b.ToMesh("Light Sign " + level);
    }

    /// <summary>A double arrow, up and down: the world is about to turn over.</summary>
    public static Mesh GravitySign()
    {
        var b = new MeshBuilder();
        var glow = new Color(1.7f, 0.7f, 2.4f);
        b.DoubleSidedQuad(new(-0.04f, -0.2f, 0f), new(-0.04f, 0.2f, 0f), new(0.04f, 0.2f, 0f), new(0.04f, -0.2f, 0f), glow);
        Arrow(b, new Vector3(0f, 0.2f, 0f), 0.28f, up: true, glow);
        Arrow(b, new Vector3(0f, -0.2f, 0f), 0.28f, up: false, glow);
        return b.ToMesh("Gravity Sign");
    }

    /// <summary>A dashed line across the lane at the slider's depth, from x = −10 to x = 10 (centred on the block).</summary>
    public static Mesh SliderTrack(float blockX)
    {
        var b = new MeshBuilder();
        var glow = new Color(0.3f, 1.3f, 1.6f);
        for (var x = -10; x <= 10; x++)
        {
            var cx = x - blockX;
            b.QuadFacing(new(cx - 0.3f, 0f, -0.08f), new(cx - 0.3f, 0f, 0.08f), new(cx + 0.3f, 0f, 0.08f), new(cx + 0.3f, 0f, -0.08f), Vector3.UnitY, glow);
        }
        return b.ToMesh("Slider Track");
    }

    /// <summary>Hazard stripes on the floor where a crusher will land.</summary>
    public static Mesh CrusherZone()
    {
        var b = new MeshBuilder();
        var yellow = new Color(1.6f, 1.25f, 0.2f);
        var dark = new Color(0.08f, 0.08f, 0.09f);
        const float h = 0.5f;
        b.QuadFacing(new(-h, 0f, -h), new(-h, 0f, h), new(h, 0f, h), new(h, 0f, -h), Vector3.UnitY, dark);
        for (var i = 0; i < 4; i++)
        {
            var x0 = -h + i * 0.3f;
            b.QuadFacing(new(x0, 0.002f, -h), new(x0 + 0.28f, 0.002f, h), new(x0 + 0.4f, 0.002f, h), new(x0 + 0.12f, 0.002f, -h), Vector3.UnitY, yellow);
        }
        return b.ToMesh("Crusher Zone");
    }

    private static void Plate(MeshBuilder b, float halfWidth, float halfHeight, Color colour)
        => b.DoubleSidedQuad(new(-halfWidth, -halfHeight, 0.01f), new(-halfWidth, halfHeight, 0.01f), new(halfWidth, halfHeight, 0.01f), new(halfWidth, -halfHeight, 0.01f), colour);

    private static void Chevron(MeshBuilder b, Vector3 c, float width, bool up, Color colour)
    {
        var s = up ? 1f : -1f;
        var w = width / 2f;
        const float t = 0.06f;
        b.DoubleSidedQuad(c + new Vector3(-w, -s * 0.05f, 0f), c + new Vector3(-w, -s * 0.05f + s * t, 0f), c + new Vector3(0f, s * 0.07f + s * t, 0f), c + new Vector3(0f, s * 0.07f, 0f), colour);
        b.DoubleSidedQuad(c + new Vector3(0f, s * 0.07f, 0f), c + new Vector3(0f, s * 0.07f + s * t, 0f), c + new Vector3(w, -s * 0.05f + s * t, 0f), c + new Vector3(w, -s * 0.05f, 0f), colour);
    }

    private static void Arrow(MeshBuilder b, Vector3 tipBase, float width, bool up, Color colour)
    {
        var s = up ? 1f : -1f;
        var w = width / 2f;
        var tip = tipBase + new Vector3(0f, s * 0.16f, 0f);
        var left = tipBase + new Vector3(-w, 0f, 0f);
        var right = tipBase + new Vector3(w, 0f, 0f);
        b.TriangleFacing(left, tip, right, -Vector3.UnitZ, colour);
        b.TriangleFacing(left, right, tip, Vector3.UnitZ, colour);
    }

    private static void Disc(MeshBuilder b, Vector3 c, float radius, int sides, Color colour)
    {
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = c + new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0f);
            var p1 = c + new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0f);
            b.TriangleFacing(c, p0, p1, -Vector3.UnitZ, colour);
            b.TriangleFacing(c, p1, p0, Vector3.UnitZ, colour);
        }
    }

    private static void Ring(MeshBuilder b, Vector3 c, float inner, float outer, int sides, Color colour)
    {
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            Vector3 At(float a, float r) => c + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            b.DoubleSidedQuad(At(a0, inner), At(a0, outer), At(a1, outer), At(a1, inner), colour);
        }
    }

    private static void Rays(MeshBuilder b, float inner, float outer, int count, Color colour)
    {
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.Tau / count;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var side = new Vector3(-dir.Y, dir.X, 0f) * 0.035f;
            b.DoubleSidedQuad(dir * inner - side, dir * outer - side, dir * outer + side, dir * inner + side, colour);
        }
    }

    private static void Note(MeshBuilder b, Vector3 c, Color colour)
    {
        Disc(b, c, 0.05f, 10, colour);
        b.DoubleSidedQuad(c + new Vector3(0.035f, 0f, 0f), c + new Vector3(0.035f, 0.17f, 0f), c + new Vector3(0.06f, 0.17f, 0f), c + new Vector3(0.06f, 0f, 0f), colour);
    }

    private static (float r, float g, float b) Hue(float h)
    {
        var x = h * 6f;
        var i = (int)MathF.Floor(x) % 6;
        var f = x - MathF.Floor(x);
        return i switch
        {
            0 => (1f, f, 0f),
            1 => (1f - f, 1f, 0f),
            2 => (0f, 1f, f),
            3 => (0f, 1f - f, 1f),
            4 => (f, 0f, 1f),
            _ => (1f, 0f, 1f - f),
        };
    }
}
