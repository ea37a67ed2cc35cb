using System.Numerics;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, vertex colours and 32-bit indices
/// (three per triangle, clockwise seen from the front). The arrays are the mesh's own; assigning one
/// marks the mesh changed so the backend uploads it again. Colliders may read the same arrays.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normalArray = [];
    private Vector2[] uvArray = [];
    private Color[] colourArray = [];
    private int[] indexArray = [];
    private int? cubeFaceCache;

    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }

    /// <summary>Grows with every change; the backend re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    /// <summary>Set when the backend should free the GPU copy (see <see cref="Release"/>).</summary>
    public bool released { get; private set; }

    public Vector3[] vertices
    {
        get => positions;
        set { positions = value ?? []; Changed(); RecalculateBounds(); }
    }

    public Vector3[] normals
    {
        get => normalArray;
        set { normalArray = value ?? []; Changed(); }
    }

    public Vector2[] uv
    {
        get => uvArray;
        set { uvArray = value ?? []; Changed(); }
    }

    public Color[] colors
    {
        get => colourArray;
        set { colourArray = value ?? []; Changed(); }
    }

    /// <summary>Vertex indices, three per triangle; 32-bit so a mesh may hold more than 65535 vertices.</summary>
    public int[] triangles
    {
        get => indexArray;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0)
            {
                throw new ArgumentException($"a triangle list needs a multiple of three indices, got {value.Length}", nameof(value));
            }
            foreach (var i in value)
            {
                if ((uint)i >= (uint)positions.Length)
                {
                    throw new ArgumentOutOfRangeException(nameof(value), i, $"index outside the {positions.Length} vertices");
                }
            }
            indexArray = value;
            Changed();
        }
    }

    public int vertexCount => positions.Length;

    public int triangleCount => indexArray.Length / 3;

    public Bounds bounds { get; private set; }

    /// <summary>Marks the arrays as edited in place.</summary>
    public void MarkChanged() => Changed();

    /// <summary>Tells the backend it may free this mesh's GPU copy; drawing it again uploads it anew.</summary>
    public void Release()
    {
        released = true;
        version++;
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        for (var t = 0; t < indexArray.Length; t += 3)
        {
            int a = indexArray[t], b = indexArray[t + 1], c = indexArray[t + 2];
            // Clockwise front faces in a left-handed space: (b - a) x (c - a) points out of the front.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        normals = n;
    }

    /// <summary>
    /// Builds one mesh from transformed copies of several (no sub-meshes): the positions land where each
    /// transform puts them, normals turn with them, and indices are offset into the joined arrays.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> parts, string name = "Combined Mesh")
    {
        var vertexTotal = 0;
        var indexTotal = 0;
        foreach (var p in parts)
        {
            vertexTotal += p.mesh.vertexCount;
            indexTotal += p.mesh.indexArray.Length;
        }
        var v = new Vector3[vertexTotal];
        var nrm = new Vector3[vertexTotal];
        var uvs = new Vector2[vertexTotal];
        var col = new Color[vertexTotal];
        var idx = new int[indexTotal];
        int vo = 0, io = 0;
        foreach (var p in parts)
        {
            var m = p.mesh;
            var normalMatrix = Matrix4x4.Invert(p.transform, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            for (var i = 0; i < m.vertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(m.positions[i], p.transform);
                nrm[vo + i] = i < m.normalArray.Length ? SafeNormal(Vector3.TransformNormal(m.normalArray[i], normalMatrix)) : Vector3.UnitY;
                uvs[vo + i] = i < m.uvArray.Length ? m.uvArray[i] : Vector2.Zero;
                col[vo + i] = i < m.colourArray.Length ? m.colourArray[i] : Color.white;
            }
            for (var i = 0; i < m.indexArray.Length; i++)
            {
                idx[io + i] = m.indexArray[i] + vo;
            }
            vo += m.vertexCount;
            io += m.indexArray.Length;
        }
        return FromArrays(name, v, nrm, uvs, col, idx);
    }

    /// <summary>
    /// Copies of <paramref name="source"/> moved to each offset (no rotation, unit scale), as one mesh.
    /// With <paramref name="removeSharedCubeFaces"/> and a source that is a closed unit cube, faces
    /// pressed against a neighbour at another offset are left out: they can never be seen. With
    /// <paramref name="mergeFaces"/> as well, the faces that remain are merged greedily into rectangles per
    /// plane, each one quad; their texture coordinates run on across the rectangle (one unit per cell), so a
    /// shader that reads the coordinates' fraction sees every cell's face as before.
    /// </summary>
    public static Mesh CombineTranslated(Mesh source, IReadOnlyList<Vector3> offsets, bool removeSharedCubeFaces = false, string name = "Combined Mesh", bool mergeFaces = false)
    {
        var faceOfTriangle = removeSharedCubeFaces && source.IsClosedUnitCube() ? source.CubeFaceOfTriangles() : null;
        if (faceOfTriangle is null)
        {
            return CopiesOf(source, offsets, name);
        }
        var occupied = new HashSet<(int, int, int)>(offsets.Count);
        foreach (var o in offsets)
        {
            occupied.Add(Cell(o));
        }
        if (mergeFaces && CubeFaceQuads(source, faceOfTriangle) is { } quads)
        {
            return MergedFaces(source, quads, occupied, name);
        }
        return CopiesWithoutHiddenFaces(source, offsets, faceOfTriangle, occupied, name);
    }

    /// <summary>Every triangle of every copy: sized once, filled in place.</summary>
    private static Mesh CopiesOf(Mesh source, IReadOnlyList<Vector3> offsets, string name)
    {
        var n = source.vertexCount;
        var k = source.indexArray.Length;
        var v = new Vector3[n * offsets.Count];
        var nrm = new Vector3[v.Length];
        var uvs = new Vector2[v.Length];
        var col = new Color[v.Length];
        var idx = new int[k * offsets.Count];
        for (var c = 0; c < offsets.Count; c++)
        {
            var o = offsets[c];
            var vo = c * n;
            for (var i = 0; i < n; i++)
            {
                v[vo + i] = source.positions[i] + o;
            }
            FillAttributes(source, nrm.AsSpan(vo, n), uvs.AsSpan(vo, n), col.AsSpan(vo, n));
            var io = c * k;
            for (var i = 0; i < k; i++)
            {
                idx[io + i] = source.indexArray[i] + vo;
            }
        }
        return FromArrays(name, v, nrm, uvs, col, idx);
    }

    private static void FillAttributes(Mesh source, Span<Vector3> nrm, Span<Vector2> uvs, Span<Color> col)
    {
        for (var i = 0; i < nrm.Length; i++)
        {
            nrm[i] = i < source.normalArray.Length ? source.normalArray[i] : Vector3.UnitY;
            uvs[i] = i < source.uvArray.Length ? source.uvArray[i] : Vector2.Zero;
            col[i] = i < source.colourArray.Length ? source.colourArray[i] : Color.white;
        }
    }

    /// <summary>
    /// The cube's copies without the faces pressed against a neighbour. Which faces are hidden is one of 64
    /// patterns per copy; each pattern's vertices and indices are worked out once, so the arrays are sized
    /// exactly before they are filled.
    /// </summary>
    private static Mesh CopiesWithoutHiddenFaces(Mesh source, IReadOnlyList<Vector3> offsets, int[] faceOfTriangle, HashSet<(int, int, int)> occupied, string name)
    {
        var patterns = new (int[] vertices, int[] indices)?[64];
        var masks = new int[offsets.Count];
        int vertexTotal = 0, indexTotal = 0;
        for (var c = 0; c < offsets.Count; c++)
        {
            var (cx, cy, cz) = Cell(offsets[c]);
            var mask = 0;
            for (var f = 0; f < 6; f++)
            {
                var d = CubeFaceDirections[f];
                if (occupied.Contains((cx + d.x, cy + d.y, cz + d.z)))
                {
                    mask |= 1 << f;
                }
            }
            masks[c] = mask;
            var pattern = patterns[mask] ??= Pattern(source, faceOfTriangle, mask);
            vertexTotal += pattern.vertices.Length;
            indexTotal += pattern.indices.Length;
        }
        var v = new Vector3[vertexTotal];
        var nrm = new Vector3[vertexTotal];
        var uvs = new Vector2[vertexTotal];
        var col = new Color[vertexTotal];
        var idx = new int[indexTotal];
        int vo = 0, io = 0;
        for (var c = 0; c < offsets.Count; c++)
        {
            var (vertices, indices) = patterns[masks[c]]!.Value;
            var o = offsets[c];
            for (var i = 0; i < vertices.Length; i++)
            {
                var si = vertices[i];
                v[vo + i] = source.positions[si] + o;
                nrm[vo + i] = si < source.normalArray.Length ? source.normalArray[si] : Vector3.UnitY;
                uvs[vo + i] = si < source.uvArray.Length ? source.uvArray[si] : Vector2.Zero;
                col[vo + i] = si < source.colourArray.Length ? source.colourArray[si] : Color.white;
            }
            for (var i = 0; i < indices.Length; i++)
            {
                idx[io + i] = indices[i] + vo;
            }
            vo += vertices.Length;
            io += indices.Length;
        }
        return FromArrays(name, v, nrm, uvs, col, idx);
    }

    /// <summary>The source vertices a copy with these faces hidden keeps, in first-use order, and its indices into them.</summary>
    private static (int[] vertices, int[] indices) Pattern(Mesh source, int[] faceOfTriangle, int hiddenMask)
    {
        var used = new int[source.vertexCount];
        Array.Fill(used, -1);
        var vertices = new List<int>();
        var indices = new List<int>();
        for (var t = 0; t < faceOfTriangle.Length; t++)
        {
            var f = faceOfTriangle[t];
            if (f >= 0 && (hiddenMask & (1 << f)) != 0)
            {
                continue;
            }
            for (var k = 0; k < 3; k++)
            {
                var si = source.indexArray[t * 3 + k];
                if (used[si] < 0)
                {
                    used[si] = vertices.Count;
                    vertices.Add(si);
                }
                indices.Add(used[si]);
            }
        }
        return ([.. vertices], [.. indices]);
    }

    /// <summary>
    /// One face of a unit cube as a single flat quad: its four source vertices, which corner of the face each
    /// sits at (bit 0: the high end of the first in-plane axis, bit 1: of the second), and the six indices
    /// (0 to 3) of its two triangles.
    /// </summary>
    private sealed record FaceQuad(int[] vertices, int[] corners, int[] indices, Vector2 uvStepU, Vector2 uvStepV);

    // The two in-plane axes of each face's axis (x, y, z), so a face's rectangles can be grown along them.
    private static readonly (int u, int v)[] InPlaneAxes = [(1, 2), (0, 2), (0, 1)];

    /// <summary>
    /// The six faces as quads that can stand for a rectangle of cells: two triangles over four corner vertices
    /// sharing normal and colour, with texture coordinates that step evenly across the face. Null when any face
    /// is otherwise (then copies are made instead).
    /// </summary>
    private static FaceQuad[]? CubeFaceQuads(Mesh source, int[] faceOfTriangle)
    {
        var quads = new FaceQuad[6];
        for (var f = 0; f < 6; f++)
        {
            var tris = new List<int>();
            for (var t = 0; t < faceOfTriangle.Length; t++)
            {
                if (faceOfTriangle[t] == f)
                {
                    tris.Add(t);
                }
            }
            if (tris.Count != 2)
            {
                return null;
            }
            var vertices = new List<int>();
            var indices = new int[6];
            for (var k = 0; k < 6; k++)
            {
                var si = source.indexArray[tris[k / 3] * 3 + k % 3];
                var at = vertices.IndexOf(si);
                if (at < 0)
                {
                    at = vertices.Count;
                    vertices.Add(si);
                }
                indices[k] = at;
            }
            if (vertices.Count != 4)
            {
                return null;
            }
            var axis = f / 2;
            var (ua, va) = InPlaneAxes[axis];
            var corners = new int[4];
            var seen = 0;
            var byCorner = new int[4];
            for (var i = 0; i < 4; i++)
            {
                var p = source.positions[vertices[i]];
                var corner = (Component(p, ua) > 0f ? 1 : 0) | (Component(p, va) > 0f ? 2 : 0);
                corners[i] = corner;
                seen |= 1 << corner;
                byCorner[corner] = vertices[i];
                if (Attribute(source.normalArray, vertices[i], Vector3.UnitY) != Attribute(source.normalArray, vertices[0], Vector3.UnitY)
                    || Attribute(source.colourArray, vertices[i], Color.white) != Attribute(source.colourArray, vertices[0], Color.white))
                {
                    return null;
                }
            }
            if (seen != 0b1111)
            {
                return null;
            }
            Vector2 Uv(int corner) => Attribute(source.uvArray, byCorner[corner], Vector2.Zero);
            var stepU = Uv(1) - Uv(0);
            var stepV = Uv(2) - Uv(0);
            if (Vector2.Distance(Uv(3), Uv(0) + stepU + stepV) > 1e-5f)
            {
                return null;
            }
            quads[f] = new FaceQuad([.. vertices], corners, indices, stepU, stepV);
        }
        return quads;
    }

    private static T Attribute<T>(T[] array, int i, T fallback) => i < array.Length ? array[i] : fallback;

    private static float Component(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    private static int Component((int x, int y, int z) c, int axis) => axis == 0 ? c.x : axis == 1 ? c.y : c.z;

    /// <summary>
    /// The visible faces of the occupied cells, merged per face direction and plane into rectangles: a face
    /// grows along the first in-plane axis while the next cell's face is visible and free, then the whole row
    /// grows along the second axis while every cell of the next row is.
    /// </summary>
    private static Mesh MergedFaces(Mesh source, FaceQuad[] quads, HashSet<(int, int, int)> occupied, string name)
    {
        var rects = new List<(int face, (int x, int y, int z) low, int width, int height)>();
        var visible = new HashSet<(int, int, int)>();
        var cells = new List<(int x, int y, int z)>(occupied);
        for (var f = 0; f < 6; f++)
        {
            var d = CubeFaceDirections[f];
            var (ua, va) = InPlaneAxes[f / 2];
            visible.Clear();
            foreach (var c in cells)
            {
                if (!occupied.Contains((c.x + d.x, c.y + d.y, c.z + d.z)))
                {
                    visible.Add(c);
                }
            }
            if (visible.Count == 0)
            {
                continue;
            }
            // In plane order, then row by row, so each rectangle starts at its lowest free cell.
            var order = visible.ToList();
            var wa = f / 2;
            order.Sort((p, q) =>
            {
                var r = Component(p, wa).CompareTo(Component(q, wa));
                if (r == 0)
                {
                    r = Component(p, va).CompareTo(Component(q, va));
                }
                return r != 0 ? r : Component(p, ua).CompareTo(Component(q, ua));
            });
            foreach (var start in order)
            {
                if (!visible.Contains(start))
                {
                    continue;
                }
                var width = 1;
                while (visible.Contains(Step(start, ua, width, va, 0)))
                {
                    width++;
                }
                var height = 1;
                while (RowFree(visible, start, ua, width, va, height))
                {
                    height++;
                }
                for (var j = 0; j < height; j++)
                {
                    for (var i = 0; i < width; i++)
                    {
                        visible.Remove(Step(start, ua, i, va, j));
                    }
                }
                rects.Add((f, start, width, height));
            }
        }
        var v = new Vector3[rects.Count * 4];
        var nrm = new Vector3[v.Length];
        var uvs = new Vector2[v.Length];
        var col = new Color[v.Length];
        var idx = new int[rects.Count * 6];
        for (var r = 0; r < rects.Count; r++)
        {
            var (f, low, width, height) = rects[r];
            var q = quads[f];
            var (ua, va) = InPlaneAxes[f / 2];
            for (var i = 0; i < 4; i++)
            {
                var si = q.vertices[i];
                var du = (q.corners[i] & 1) != 0 ? width - 1 : 0;
                var dv = (q.corners[i] & 2) != 0 ? height - 1 : 0;
                var cell = Step(low, ua, du, va, dv);
                v[r * 4 + i] = source.positions[si] + new Vector3(cell.x, cell.y, cell.z);
                nrm[r * 4 + i] = Attribute(source.normalArray, si, Vector3.UnitY);
                uvs[r * 4 + i] = Attribute(source.uvArray, si, Vector2.Zero) + q.uvStepU * du + q.uvStepV * dv;
                col[r * 4 + i] = Attribute(source.colourArray, si, Color.white);
            }
            for (var k = 0; k < 6; k++)
            {
                idx[r * 6 + k] = r * 4 + q.indices[k];
            }
        }
        return FromArrays(name, v, nrm, uvs, col, idx);
    }

    private static bool RowFree(HashSet<(int, int, int)> visible, (int x, int y, int z) start, int ua, int width, int va, int row)
    {
        for (var i = 0; i < width; i++)
        {
            if (!visible.Contains(Step(start, ua, i, va, row)))
            {
                return false;
            }
        }
        return true;
    }

    private static (int x, int y, int z) Step((int x, int y, int z) c, int ua, int du, int va, int dv)
    {
        Span<int> p = [c.x, c.y, c.z];
        p[ua] += du;
        p[va] += dv;
        return (p[0], p[1], p[2]);
    }

    private static readonly (int x, int y, int z)[] CubeFaceDirections = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];

    private static (int, int, int) Cell(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));

    /// <summary>True when the mesh fills exactly the unit cube around its origin and every triangle lies on one of its faces.</summary>
    public bool IsClosedUnitCube()
    {
        if (cubeFaceCache is { } cached)
        {
            return cached == 1;
        }
        var ok = positions.Length > 0
            && Vector3.Distance(bounds.min, new Vector3(-0.5f)) < 1e-4f
            && Vector3.Distance(bounds.max, new Vector3(0.5f)) < 1e-4f;
        if (ok)
        {
            var faces = CubeFaceOfTriangles();
            var seen = new bool[6];
            foreach (var f in faces)
            {
                if (f < 0)
                {
                    ok = false;
                    break;
                }
                seen[f] = true;
            }
            ok &= seen.All(s => s);
        }
        cubeFaceCache = ok ? 1 : 0;
        return ok;
    }

    private int[] CubeFaceOfTriangles()
    {
        var result = new int[triangleCount];
        for (var t = 0; t < result.Length; t++)
        {
            result[t] = -1;
            for (var f = 0; f < 6 && result[t] < 0; f++)
            {
                var d = CubeFaceDirections[f];
                var axis = new Vector3(d.x, d.y, d.z);
                var all = true;
                for (var k = 0; k < 3 && all; k++)
                {
                    all = MathF.Abs(Vector3.Dot(positions[indexArray[t * 3 + k]], axis) - 0.5f) < 1e-4f;
                }
                if (all)
                {
                    result[t] = f;
                }
            }
        }
        return result;
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

    /// <summary>Wraps finished arrays without copying them.</summary>
    public static Mesh FromArrays(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, Color[] colors, int[] triangles)
    {
        var m = new Mesh(name)
        {
            positions = vertices,
            normalArray = normals,
            uvArray = uv,
            colourArray = colors,
        };
        m.triangles = triangles;
        m.RecalculateBounds();
        return m;
    }

    private void Changed()
    {
        version++;
        released = false;
        cubeFaceCache = null;
    }

    public override string ToString() => $"{name} ({vertexCount} vertices, {triangleCount} triangles)";
}
