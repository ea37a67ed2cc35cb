/*
 * Builds the geometry of the blocks from a few primitives, in coordinates centred on the cell.
 * Each factory fills a new MeshBuilder with boxes, quads, pyramids or cylinders and ends with
 * ToMesh, so a call shares no mutable state with another and yields its own mesh. Colour arguments
 * go straight into the vertices, darkened or lightened through Shade where faces should differ.
 * Parts that would lie flush with a larger face are lifted a few thousandths off it, because
 * coplanar faces would flicker against each other.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The block shapes, generated in code. Every block fills the unit cell around its centre. Vertex
/// colours carry each block's identity (the theme's material tints and lights them); components
/// above 1 glow, which is how lava, portals and pads shine in every theme.
/// </summary>
internal static class BlockMeshes
{
    /// <summary>
    /// Half the cell's edge: -H is the cell's floor and H its top, so full-size blocks in
    /// neighbouring cells meet exactly.
    /// </summary>
    private const float H = 0.5f;

    public static Mesh Cube(string name, Color top, Color side)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-H), new Vector3(H), top, side, Shade(side, 0.6f));
        return b.ToMesh(name);
    }

    /// <summary>A ramp rising towards +z, the way the player runs.</summary>
    public static Mesh Slope(Color top, Color side)
    {
        var b = new MeshBuilder();
        // The digits give x, y and z, with 0 for -H and 1 for H: p011 is left, top, far. The two
        // top corners at -z are left out, which is what makes the wedge.
        Vector3 p000 = new(-H, -H, -H), p100 = new(H, -H, -H), p001 = new(-H, -H, H), p101 = new(H, -H, H);
        Vector3 p011 = new(-H, H, H), p111 = new(H, H, H);
        // The facing vector is perpendicular to the ramp, which climbs along (0, 1, 1), and need
        // not have unit length here.
        b.QuadFacing(p000, p011, p111, p100, new Vector3(0, 1, -1), top);
        b.QuadFacing(p001, p000, p100, p101, -Vector3.UnitY, Shade(side, 0.6f));
        b.QuadFacing(p101, p111, p011, p001, Vector3.UnitZ, side);
        b.TriangleFacing(p000, p001, p011, -Vector3.UnitX, side);
        b.TriangleFacing(p100, p111, p101, Vector3.UnitX, side);
        return b.ToMesh("Slope");
    }

    public static Mesh Ladder(Color wood, Color rung)
    {
        var b = new MeshBuilder();
        // The rails span 0.34 to 0.46 on either side. The rungs reach 0.36 and are thinner in z,
        // so their ends are buried in the rails.
        foreach (var x in new[] { -0.4f, 0.4f })
        {
            b.Box(new Vector3(x - 0.06f, -H, -0.06f), new Vector3(x + 0.06f, H, 0.06f), wood, wood);
        }
        for (var i = 0; i < 4; i++)
        {
            // Rungs sit at -0.375, -0.125, 0.125 and 0.375. The step across a cell border is also
            // 0.25, so stacked ladders keep an even spacing.
            var y = -0.375f + i * 0.25f;
            b.Box(new Vector3(-0.36f, y - 0.035f, -0.04f), new Vector3(0.36f, y + 0.035f, 0.04f), rung, rung);
        }
        return b.ToMesh("Ladder");
    }

    /// <summary>A thin slab the player can stand on, for its collision.</summary>
    public static Mesh Slab(string name, float y0, float y1, float inset = 0f)
    {
        var b = new MeshBuilder();
        // The inset narrows x and z only, and must stay below H or the corners cross over. y0 and
        // y1 are heights relative to the cell's centre.
        b.Box(new Vector3(-H + inset, y0, -H + inset), new Vector3(H - inset, y1, H - inset), Color.white, Color.white);
        return b.ToMesh(name);
    }

    public static Mesh Platform(Color top, Color trim)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-H, 0.3f, -H), new Vector3(H, H, H), top, trim);
        // The post stops at 0.3, exactly where the deck's underside begins.
        b.Box(new Vector3(-0.12f, -H, -0.12f), new Vector3(0.12f, 0.3f, 0.12f), trim, Shade(trim, 0.75f));
        return b.ToMesh("Platform");
    }

    public static Mesh Spikes(Color steel, Color tip, Color plate)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-H, -H, -H), new Vector3(H, -0.3f, H), plate, Shade(plate, 0.8f));
        for (var i = 0; i < 2; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                // Bases stand on the plate's top at -0.3, centred at -0.25 and 0.25 on both axes.
                // A height of 0.78 brings the tips to 0.48, just inside the cell.
                b.Pyramid(new Vector3(-0.25f + i * 0.5f, -0.3f, -0.25f + j * 0.5f), 0.22f, 0.78f, steel, tip);
            }
        }
        return b.ToMesh("Spikes");
    }

    public static Mesh Lava(Color glow, Color crust)
    {
        var b = new MeshBuilder();
        // Alpha below 3/4 marks the molten surface, whose glow the lit shader sets flowing.
        var molten = glow.WithAlpha(0.5f);
        // WithAlpha comes last so that the sides carry the same molten mark whatever the scaling
        // does to alpha.
        var moltenSide = (glow * 0.55f).WithAlpha(0.5f);
        b.Box(new Vector3(-H), new Vector3(H, 0.38f, H), molten, moltenSide);
        // A few dark floes of crust drifting on it, so it reads as a pool and never as a floor of tiles.
        (float x0, float z0, float x1, float z1)[] floes = [(-0.42f, -0.36f, -0.14f, -0.06f), (0.08f, 0.12f, 0.36f, 0.38f), (-0.06f, -0.46f, 0.16f, -0.3f)];
        foreach (var (x0, z0, x1, z1) in floes)
        {
            // Floes rest on the surface at 0.38 and rise 0.06 above it. Shade keeps alpha, so an
            // opaque crust stays out of the glow's flow.
            b.Box(new Vector3(x0, 0.38f, z0), new Vector3(x1, 0.44f, z1), Shade(crust, 1.15f), crust);
        }
        return b.ToMesh("Lava");
    }

    public static Mesh Striped(string name, Color body, Color stripe, bool arrows)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-H), new Vector3(H), body, body, Shade(body, 0.6f));
        const float o = H + 0.004f;
        for (var k = 0; k < 3; k++)
        {
            // Three bands, 0.12 high and 0.3 apart: -0.4 to -0.28, -0.1 to 0.02 and 0.2 to 0.32.
            var y0 = -0.4f + k * 0.3f;
            var y1 = y0 + 0.12f;
            // Quad gets no facing vector, so the corner order decides which side shows. Each of
            // the four goes up first and then along its face, in the direction that makes the
            // winding face outwards; keep that order when changing corners.
            b.Quad(new(o, y0, -H), new(o, y1, -H), new(o, y1, H), new(o, y0, H), stripe);
            b.Quad(new(-o, y0, H), new(-o, y1, H), new(-o, y1, -H), new(-o, y0, -H), stripe);
            b.Quad(new(-H, y0, -o), new(-H, y1, -o), new(H, y1, -o), new(H, y0, -o), stripe);
            b.Quad(new(H, y0, o), new(H, y1, o), new(-H, y1, o), new(-H, y0, o), stripe);
        }
        if (arrows)
        {
            foreach (var dir in new[] { 1f, -1f })
            {
                // Tips point to +x and -x. Mirroring by dir reverses the winding, which is why the
                // upward facing is passed explicitly.
                b.TriangleFacing(new(0.12f * dir, o, -0.18f), new(0.42f * dir, o, 0f), new(0.12f * dir, o, 0.18f), Vector3.UnitY, stripe);
            }
        }
        return b.ToMesh(name);
    }

    public static Mesh Crusher(Color steel, Color hazard, Color dark)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-H), new Vector3(H), steel, steel, Shade(steel, 0.5f));
        const float o = H + 0.004f;
        // Diagonal hazard bands round the middle.
        for (var k = 0; k < 4; k++)
        {
            // Bands start at -0.5, -0.25, 0 and 0.25 and lean 0.1 towards +x. The last one ends at
            // 0.25 + 0.125 + 0.1 = 0.475, still on the face.
            var x0 = -H + k * 0.25f;
            var x1 = x0 + 0.125f;
            var c = hazard;
            b.Quad(new(x0, -0.15f, -o), new(x0 + 0.1f, 0.15f, -o), new(x1 + 0.1f, 0.15f, -o), new(x1, -0.15f, -o), c);
            // The same band on the +z face, with its corners listed the other way round so that it
            // faces outwards there.
            b.Quad(new(x1, -0.15f, o), new(x1 + 0.1f, 0.15f, o), new(x0 + 0.1f, 0.15f, o), new(x0, -0.15f, o), c);
        }
        // Mostly buried in the body; only 0.001 shows below the underside, enough to keep the two
        // faces apart.
        b.Box(new Vector3(-0.3f, -H - 0.001f, -0.3f), new Vector3(0.3f, -0.42f, 0.3f), dark, dark, dark);
        return b.ToMesh("Crusher");
    }

    public static Mesh Pad(string name, Color plate, Color glow, int chevrons, bool vertical)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-H, -H, -H), new Vector3(H, -0.38f, H), plate, Shade(plate, 0.7f));
        for (var i = 0; i < chevrons; i++)
        {
            // Flat chevrons point to +z and lie 0.005 above the plate. Each is 0.3 long from z, so
            // the third ends at 0.42 and a fourth would leave the cell.
            var z = -0.38f + i * 0.25f;
            var y = -0.375f;
            if (vertical)
            {
                // Arrows standing up, pointing at the sky: the pull that is about to flip.
                var yy = -0.3f + i * 0.26f;
                // Both sides are drawn because the arrow is a flat sheet at z = 0. With three, the
                // top one peaks at 0.22 + 0.26 = 0.48.
                b.DoubleSidedQuad(new(-0.3f, yy, 0f), new(0f, yy + 0.18f, 0f), new(0f, yy + 0.26f, 0f), new(-0.3f, yy + 0.08f, 0f), glow);
                b.DoubleSidedQuad(new(0f, yy + 0.18f, 0f), new(0.3f, yy, 0f), new(0.3f, yy + 0.08f, 0f), new(0f, yy + 0.26f, 0f), glow);
            }
            else
            {
                b.QuadFacing(new(-0.32f, y, z), new(0f, y, z + 0.16f), new(0f, y, z + 0.3f), new(-0.32f, y, z + 0.14f), Vector3.UnitY, glow);
                b.QuadFacing(new(0f, y, z + 0.16f), new(0.32f, y, z), new(0.32f, y, z + 0.14f), new(0f, y, z + 0.3f), Vector3.UnitY, glow);
            }
        }
        return b.ToMesh(name);
    }

    public static Mesh Teleporter(Color frame, Color portal)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-H, -H, -0.12f), new Vector3(-0.36f, H, 0.12f), frame, frame);
        b.Box(new Vector3(0.36f, -H, -0.12f), new Vector3(H, H, 0.12f), frame, frame);
        b.Box(new Vector3(-0.36f, 0.36f, -0.12f), new Vector3(0.36f, H, 0.12f), frame, frame);
        b.Box(new Vector3(-0.36f, -H, -0.12f), new Vector3(0.36f, -0.42f, 0.12f), frame, frame);
        // Fills the opening between posts, lintel and sill exactly, as one sheet visible from
        // front and back.
        b.DoubleSidedQuad(new(-0.36f, -0.42f, 0f), new(-0.36f, 0.36f, 0f), new(0.36f, 0.36f, 0f), new(0.36f, -0.42f, 0f), portal);
        return b.ToMesh("Teleporter");
    }

    public static Mesh Lamp(Color stone, Color glow)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.3f, -H, -0.3f), new Vector3(0.3f, -0.35f, 0.3f), stone, stone);
        // The stem ends at 0.05 while the crystal's lower tip is at 0, so the tip is sunk into it
        // and no gap shows.
        b.Cylinder(Vector3.Zero, 0.09f, -0.35f, 0.05f, 8, stone, stone);
        // An octahedral crystal of light.
        b.Pyramid(new Vector3(0, 0.2f, 0), 0.2f, 0.28f, glow, glow);
        // The same builder under another name: the lower half joins the same mesh as the pyramid
        // above it.
        var m = b;
        var c = new Vector3(0, 0.2f, 0);
        Vector3 a = c + new Vector3(-0.2f, 0, -0.2f), bb = c + new Vector3(-0.2f, 0, 0.2f), cc = c + new Vector3(0.2f, 0, 0.2f), d = c + new Vector3(0.2f, 0, -0.2f);
        var bottom = c - new Vector3(0, 0.2f, 0);
        // Four triangles mirror the pyramid downwards from its base corners. Each facing vector
        // combines its side's direction with down, matching the 45 degree slope.
        m.TriangleFacing(a, d, bottom, -Vector3.UnitZ - Vector3.UnitY, glow);
        m.TriangleFacing(d, cc, bottom, Vector3.UnitX - Vector3.UnitY, glow);
        m.TriangleFacing(cc, bb, bottom, Vector3.UnitZ - Vector3.UnitY, glow);
        m.TriangleFacing(bb, a, bottom, -Vector3.UnitX - Vector3.UnitY, glow);
        return b.ToMesh("Lamp");
    }

    public static Mesh Pillar(Color stone, Color trim)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.42f, -H, -0.42f), new Vector3(0.42f, -0.36f, 0.42f), trim, trim);
        // The shaft runs from the base's top to the capital's underside, so changing either height
        // means changing both.
        b.Cylinder(Vector3.Zero, 0.3f, -0.36f, 0.36f, 12, stone, stone);
        b.Box(new Vector3(-0.42f, 0.36f, -0.42f), new Vector3(0.42f, H, 0.42f), trim, trim);
        return b.ToMesh("Pillar");
    }

    public static Mesh Crystals(Color crystal, Color tip, Color rock)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.35f, -H, -0.35f), new Vector3(0.35f, -0.4f, 0.35f), rock, rock);
        (float x, float z, float w, float h)[] shards = [(0f, 0f, 0.16f, 0.85f), (-0.2f, 0.12f, 0.1f, 0.5f), (0.18f, -0.14f, 0.11f, 0.6f), (0.14f, 0.2f, 0.08f, 0.38f), (-0.16f, -0.18f, 0.08f, 0.42f)];
        foreach (var s in shards)
        {
            // Shards grow from the rock's top at -0.4; the tallest, 0.85, reaches 0.45.
            b.Pyramid(new Vector3(s.x, -0.4f, s.z), s.w, s.h, crystal, tip);
        }
        return b.ToMesh("Crystals");
    }

    public static Mesh PineTree(Color needles, Color trunk)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.09f, -H, -0.2f, 6, trunk, trunk);
        // The tiers overlap in height (-0.25 to 0.15, 0.02 to 0.33, 0.2 to 0.5) so no trunk shows
        // between them, and get lighter upwards.
        b.Cylinder(Vector3.Zero, 0.42f, -0.25f, 0.15f, 8, needles, Shade(needles, 0.7f), 0.12f);
        b.Cylinder(Vector3.Zero, 0.34f, 0.02f, 0.33f, 8, Shade(needles, 1.08f), Shade(needles, 0.7f), 0.08f);
        b.Cylinder(Vector3.Zero, 0.24f, 0.2f, H, 8, Shade(needles, 1.16f), Shade(needles, 0.7f), 0f);
        return b.ToMesh("Pine Tree");
    }

    /// <summary>The colour with red, green and blue scaled by <paramref name="f"/> (below 1 darker, above lighter); alpha kept.</summary>
    public static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
