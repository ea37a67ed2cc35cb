/*
 * Rasterises a mesh into a small texture in software, without a graphics device. Render rents
 * colour and depth buffers at twice the icon's width and height, has Draw fill them, and has
 * Downsample average each 2 by 2 block into one pixel. Draw projects without perspective, drops
 * triangles facing away and settles overlaps with the depth buffer. Both buffers are row by row
 * from the top and are valid only until Render returns them to the pool.
 */
using System.Buffers;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Draws palette icons from the block meshes on the CPU: a three-quarter view, lit from the upper
/// left, supersampled twice for smooth edges. Headless runs and tests get the same icons as the game.
/// </summary>
internal static class IconRenderer
{
    /// <summary>
    /// Points towards the light. It is compared with untransformed mesh normals, so the light is
    /// fixed to the block and not to the view.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f));

    public static Texture2D Render(Mesh mesh, int size, Color tint, Func<float, float, Color>? background = null, string name = "Icon")
    {
        var s = size * 2;
        // The supersampled image is scratch for one icon; a catalogue draws dozens at start-up, so it is rented.
        var colourLease = ArrayPool<Vector4>.Shared.Rent(s * s);
        var depthLease = ArrayPool<float>.Shared.Rent(s * s);
        try
        {
            // Rented arrays may be longer than asked for and hold old data, so they are cut to s *
            // s here and cleared in Draw.
            Draw(mesh, s, tint, background, colourLease.AsSpan(0, s * s), depthLease.AsSpan(0, s * s));
            return Downsample(colourLease.AsSpan(0, s * s), size, name);
        }
        finally
        {
            ArrayPool<Vector4>.Shared.Return(colourLease);
            ArrayPool<float>.Shared.Return(depthLease);
        }
    }

    private static void Draw(Mesh mesh, int s, Color tint, Func<float, float, Color>? background, Span<Vector4> colour, Span<float> depth)
    {
        colour.Clear();
        depth.Fill(float.MaxValue);
        if (background is not null)
        {
            for (var y = 0; y < s; y++)
            {
                for (var x = 0; x < s; x++)
                {
                    // Sampled at pixel centres, in coordinates from 0 to 1 with y running down.
                    // Without a background the pixels stay transparent.
                    var c = background((x + 0.5f) / s, (y + 0.5f) / s);
                    colour[y * s + x] = new Vector4(c.r, c.g, c.b, c.a);
                }
            }
        }
        // A viewer above, in front and to the right of the block, looking down at it along its own +z.
        var view = Matrix4x4.CreateFromQuaternion(Transform.FromEuler(new Vector3(28f, -35f, 0f)));
        // The inverse of the viewer's rotation takes mesh points into view space.
        var toView = Matrix4x4.Invert(view, out var inv) ? inv : Matrix4x4.Identity;
        var verts = mesh.vertices;
        var pts = new Vector3[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            pts[i] = Vector3.Transform(verts[i], toView);
        }
        // The image spans 1.85 units. A unit cube's diagonal is about 1.73, so a block fits at any
        // angle.
        var scale = s / 1.85f;
        var centre = new Vector2(s * 0.5f, s * 0.52f);
        Vector2 Screen(Vector3 p) => new(centre.X + p.X * scale, centre.Y - p.Y * scale);
        var tris = mesh.triangles;
        var normals = mesh.normals;
        var cols = mesh.colors;
        for (var t = 0; t < tris.Length; t += 3)
        {
            int ia = tris[t], ib = tris[t + 1], ic = tris[t + 2];
            var a = Screen(pts[ia]);
            var b = Screen(pts[ib]);
            var c = Screen(pts[ic]);
            // On screen y points down, so a clockwise front face has a positive signed area here.
            var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Also drops triangles of zero area, which would divide by zero below.
            if (area <= 0f)
            {
                continue;
            }
            var n = ia < normals.Length ? normals[ia] : Vector3.UnitY;
            // The first corner's normal lights the whole triangle. A top face gets about 0.42 +
            // 0.56 = 0.98, a -z face about 0.78 and a +x face only the base 0.42.
            var lit = 0.42f + 0.7f * MathF.Max(0f, Vector3.Dot(n, LightDirection)) + 0.08f * MathF.Max(0f, -n.Z);
            var minX = (int)MathF.Max(0, MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var maxX = (int)MathF.Min(s - 1, MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var minY = (int)MathF.Max(0, MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var maxY = (int)MathF.Min(s - 1, MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Weights are the shares of the sub-triangles opposite each corner. They sum
                    // to 1, and a negative one means the pixel centre lies outside.
                    var w0 = Edge(b, c, p) / area;
                    var w1 = Edge(c, a, p) / area;
                    var w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f)
                    {
                        continue;
                    }
                    var z = w0 * pts[ia].Z + w1 * pts[ib].Z + w2 * pts[ic].Z;
                    var k = y * s + x;
                    // Smaller z is nearer. On a tie the triangle drawn first stays.
                    if (z >= depth[k])
                    {
                        continue;
                    }
                    depth[k] = z;
                    var vc = Mix(cols, ia, w0) + Mix(cols, ib, w1) + Mix(cols, ic, w2);
                    var albedo = Vector3.Min(new Vector3(vc.X, vc.Y, vc.Z), Vector3.One) * new Vector3(tint.r, tint.g, tint.b);
                    // Only the part above 1 glows, and it escapes both tint and light: a red of
                    // 1.5 adds 0.5 * 0.6 = 0.3.
                    var glow = Vector3.Max(new Vector3(vc.X, vc.Y, vc.Z) - Vector3.One, Vector3.Zero);
                    var rgb = albedo * lit + glow * 0.6f;
                    // Vertex alpha is ignored, so lava's molten mark does not make its icon
                    // see-through.
                    colour[k] = new Vector4(rgb, 1f);
                }
            }
        }
    }

    private static Texture2D Downsample(ReadOnlySpan<Vector4> colour, int size, string name)
    {
        var s = size * 2;
        var tex = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var dy = 0; dy < 2; dy++)
                {
                    for (var dx = 0; dx < 2; dx++)
                    {
                        var c = colour[(y * 2 + dy) * s + x * 2 + dx];
                        // Premultiply so transparent corners do not darken the edge.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= 4f;
                // Undoes the premultiplying. One opaque red sample among three clear ones gives
                // full red at alpha 0.25; an empty block would divide by zero, hence the test.
                var rgb = sum.W > 0f ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                tex.SetPixel(x, y, new Color(rgb.X, rgb.Y, rgb.Z, sum.W));
            }
        }
        tex.Apply();
        return tex;
    }

    private static Vector4 Mix(Color[] cols, int i, float w)
    {
        // A mesh without colours for this vertex counts as white.
        var c = i < cols.Length ? cols[i] : Color.white;
        return new Vector4(c.r, c.g, c.b, c.a) * w;
    }

    /// <summary>
    /// Twice the signed area of a, b and p, with the same sign convention as area in Draw, so
    /// inside points give positive values.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
