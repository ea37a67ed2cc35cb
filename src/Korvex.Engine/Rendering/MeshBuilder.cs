using System.Numerics;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>
/// Collects flat-shaded quads and triangles for procedural meshes. Every face gets its own vertices
/// (crisp edges) and texture coordinates from 0 to 1 across it, which the lit shader uses for its
/// bevelled edge lines.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = [];
    private readonly List<Vector3> n = [];
    private readonly List<Vector2> uv = [];
    private readonly List<Color> c = [];
    private readonly List<int> idx = [];

    public int vertexCount => v.Count;

    /// <summary>A quad a-b-c-d, clockwise seen from the front; uv (0,0) at a, (1,1) at c.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color colour)
        => Quad(a, b, cc, d, colour, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));

    public void Quad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color colour, Vector2 uva, Vector2 uvb, Vector2 uvc, Vector2 uvd)
    {
        var normal = FaceNormal(a, b, cc);
        var s = v.Count;
        Add(a, normal, uva, colour);
        Add(b, normal, uvb, colour);
        Add(cc, normal, uvc, colour);
        Add(d, normal, uvd, colour);
        idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
    }

    /// <summary>A triangle, clockwise seen from the front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 cc, Color colour)
    {
        var normal = FaceNormal(a, b, cc);
        var s = v.Count;
        Add(a, normal, new Vector2(0, 0), colour);
        Add(b, normal, new Vector2(0.5f, 1), colour);
        Add(cc, normal, new Vector2(1, 0), colour);
        idx.AddRange([s, s + 1, s + 2]);
    }

    /// <summary>An axis-aligned box from <paramref name="min"/> to <paramref name="max"/>, one colour for the top and one for the other faces.</summary>
    public void Box(Vector3 min, Vector3 max, Color top, Color side, Color? bottom = null)
    {
        var bot = bottom ?? side;
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        // Each face is listed clockwise as seen from outside (left-handed: x right, y up, z forward).
        Quad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), top);      // +y
        Quad(new(x0, y0, z1), new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), bot);      // -y
        Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), side);     // +x
        Quad(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), side);     // -x
        Quad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), side);     // +z
        Quad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), side);     // -z
    }

    /// <summary>A four-sided pyramid standing on a square base.</summary>
    public void Pyramid(Vector3 baseCentre, float halfWidth, float height, Color colour, Color tip)
    {
        var h = halfWidth;
        var a = baseCentre + new Vector3(-h, 0, -h);
        var b = baseCentre + new Vector3(-h, 0, h);
        var cc = baseCentre + new Vector3(h, 0, h);
        var d = baseCentre + new Vector3(h, 0, -h);
        var top = baseCentre + new Vector3(0, height, 0);
        TriangleBlend(a, top, d, colour, tip);
        TriangleBlend(d, top, cc, colour, tip);
        TriangleBlend(cc, top, b, colour, tip);
        TriangleBlend(b, top, a, colour, tip);
    }

    private void TriangleBlend(Vector3 a, Vector3 apex, Vector3 cc, Color baseColour, Color apexColour)
    {
        var normal = FaceNormal(a, apex, cc);
        var s = v.Count;
        Add(a, normal, new Vector2(0, 0), baseColour);
        Add(apex, normal, new Vector2(0.5f, 1), apexColour);
        Add(cc, normal, new Vector2(1, 0), baseColour);
        idx.AddRange([s, s + 1, s + 2]);
    }

    /// <summary>A closed many-sided prism (a rounded column) around the y axis through <paramref name="centre"/>.</summary>
    public void Cylinder(Vector3 centre, float radius, float y0, float y1, int sides, Color side, Color cap, float topRadius = -1f)
    {
        var rTop = topRadius < 0f ? radius : topRadius;
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var p1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = centre + p0 * radius + new Vector3(0, y0, 0);
            var b1 = centre + p1 * radius + new Vector3(0, y0, 0);
            var t0 = centre + p0 * rTop + new Vector3(0, y1, 0);
            var t1 = centre + p1 * rTop + new Vector3(0, y1, 0);
            var s = v.Count;
            Add(b0, p0, new Vector2(0, 0), side);
            Add(t0, p0, new Vector2(0, 1), side);
            Add(t1, p1, new Vector2(1, 1), side);
            Add(b1, p1, new Vector2(1, 0), side);
            idx.AddRange([s, s + 3, s + 2, s, s + 2, s + 1]);
            if (rTop > 0f)
            {
                TriangleFacing(centre + new Vector3(0, y1, 0), t0, t1, Vector3.UnitY, cap);
            }
            TriangleFacing(centre + new Vector3(0, y0, 0), b0, b1, -Vector3.UnitY, cap);
        }
    }

    /// <summary>A quad whose front faces <paramref name="outward"/>, whatever order its corners come in.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 outward, Color colour)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, cc - a), outward) < 0f)
        {
            Quad(a, d, cc, b, colour);
        }
        else
        {
            Quad(a, b, cc, d, colour);
        }
    }

    /// <summary>A triangle whose front faces <paramref name="outward"/>.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 cc, Vector3 outward, Color colour)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, cc - a), outward) < 0f)
        {
            Triangle(a, cc, b, colour);
        }
        else
        {
            Triangle(a, b, cc, colour);
        }
    }

    /// <summary>A quad seen from both sides.</summary>
    public void DoubleSidedQuad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color colour)
    {
        Quad(a, b, cc, d, colour);
        Quad(a, d, cc, b, colour);
    }

    public void Add(Vector3 position, Vector3 normal, Vector2 texCoord, Color colour)
    {
        v.Add(position);
        n.Add(normal);
        uv.Add(texCoord);
        c.Add(colour);
    }

    public void AddIndices(params int[] indices) => idx.AddRange(indices);

    public Mesh ToMesh(string name) => Mesh.FromArrays(name, [.. v], [.. n], [.. uv], [.. c], [.. idx]);

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 cc)
    {
        var f = Vector3.Cross(b - a, cc - a);
        return f.LengthSquared() > 1e-20f ? Vector3.Normalize(f) : Vector3.UnitY;
    }
}
