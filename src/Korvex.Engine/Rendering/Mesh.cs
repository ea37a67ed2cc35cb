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
    /// pressed against a neighbour at another offset are left out: they can never be seen.
    /// </summary>
    public static Mesh CombineTranslated(Mesh source, IReadOnlyList<Vector3> offsets, bool removeSharedCubeFaces = false, string name = "Combined Mesh")
    {
        var faceOfTriangle = removeSharedCubeFaces && source.IsClosedUnitCube() ? source.CubeFaceOfTriangles() : null;
        HashSet<(int, int, int)>? occupied = null;
        if (faceOfTriangle is not null)
        {
            occupied = new HashSet<(int, int, int)>(offsets.Count);
            foreach (var o in offsets)
            {
                occupied.Add(Cell(o));
            }
        }
        var triCount = source.triangleCount;
        var keep = new bool[triCount];
        var vertexUsed = new int[source.vertexCount];
        var outV = new List<Vector3>(source.vertexCount * offsets.Count);
        var outN = new List<Vector3>(outV.Capacity);
        var outUv = new List<Vector2>(outV.Capacity);
        var outC = new List<Color>(outV.Capacity);
        var outI = new List<int>(source.indexArray.Length * offsets.Count);
        Span<bool> hidden = stackalloc bool[6];
        foreach (var o in offsets)
        {
            var any = false;
            if (faceOfTriangle is not null)
            {
                var (cx, cy, cz) = Cell(o);
                for (var f = 0; f < 6; f++)
                {
                    var d = CubeFaceDirections[f];
                    hidden[f] = occupied!.Contains((cx + d.x, cy + d.y, cz + d.z));
                }
                for (var t = 0; t < triCount; t++)
                {
                    var f = faceOfTriangle[t];
                    keep[t] = f < 0 || !hidden[f];
                    any |= keep[t];
                }
            }
            else
            {
                Array.Fill(keep, true);
                any = triCount > 0;
            }
            if (!any)
            {
                continue;
            }
            Array.Fill(vertexUsed, -1);
            for (var t = 0; t < triCount; t++)
            {
                if (!keep[t])
                {
                    continue;
                }
                for (var k = 0; k < 3; k++)
                {
                    var si = source.indexArray[t * 3 + k];
                    if (vertexUsed[si] < 0)
                    {
                        vertexUsed[si] = outV.Count;
                        outV.Add(source.positions[si] + o);
                        outN.Add(si < source.normalArray.Length ? source.normalArray[si] : Vector3.UnitY);
                        outUv.Add(si < source.uvArray.Length ? source.uvArray[si] : Vector2.Zero);
                        outC.Add(si < source.colourArray.Length ? source.colourArray[si] : Color.white);
                    }
                    outI.Add(vertexUsed[si]);
                }
            }
        }
        return FromArrays(name, [.. outV], [.. outN], [.. outUv], [.. outC], [.. outI]);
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
