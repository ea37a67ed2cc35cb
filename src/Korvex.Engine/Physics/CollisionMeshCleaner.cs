using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>
/// Prepares a merged collision mesh: drops degenerate triangles and the faces that lie flat against an
/// opposite-facing face of the same mesh. When unit blocks are merged, each wall between two neighbours
/// appears twice, facing both ways; such walls cannot be touched, but their edges sit on the walking
/// surface and would catch a sliding body, and they stop the floor's top faces from being seen as
/// neighbours by the edge filter. A face is hidden when its corners, edge midpoints and centre all lie
/// on opposite faces in the same plane, whatever way the two quads were split into triangles.
/// </summary>
internal static class CollisionMeshCleaner
{
    private const float CellSize = 1f;
    internal const float Tolerance = 1e-4f;

    public static uint[] Clean(ReadOnlySpan<Vector3> v, ReadOnlySpan<uint> idx, out int hidden)
    {
        var triCount = idx.Length / 3;
        var planes = new PlaneKey[triCount];
        var valid = new bool[triCount];
        // Faces bucketed by plane and by the unit cells their bounds touch.
        var cells = new Dictionary<(PlaneKey plane, int x, int y, int z), List<int>>();
        for (var t = 0; t < triCount; t++)
        {
            Vector3 a = v[(int)idx[3 * t]], b = v[(int)idx[3 * t + 1]], c = v[(int)idx[3 * t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            var len = n.Length();
            if (!(len > 1e-10f))
            {
                continue;
            }
            n /= len;
            valid[t] = true;
            planes[t] = PlaneKey.Of(n, Vector3.Dot(n, a));
            var lo = Vector3.Min(a, Vector3.Min(b, c)) - new Vector3(Tolerance);
            var hi = Vector3.Max(a, Vector3.Max(b, c)) + new Vector3(Tolerance);
            for (var x = Cell(lo.X); x <= Cell(hi.X); x++)
            {
                for (var y = Cell(lo.Y); y <= Cell(hi.Y); y++)
                {
                    for (var z = Cell(lo.Z); z <= Cell(hi.Z); z++)
                    {
                        var key = (planes[t], x, y, z);
                        if (!cells.TryGetValue(key, out var list))
                        {
                            cells[key] = list = [];
                        }
                        list.Add(t);
                    }
                }
            }
        }

        var keep = new List<uint>(idx.Length);
        hidden = 0;
        Span<Vector3> samples = stackalloc Vector3[7];
        for (var t = 0; t < triCount; t++)
        {
            if (!valid[t])
            {
                continue;
            }
            Vector3 a = v[(int)idx[3 * t]], b = v[(int)idx[3 * t + 1]], c = v[(int)idx[3 * t + 2]];
            samples[0] = a;
            samples[1] = b;
            samples[2] = c;
            samples[3] = (a + b) * 0.5f;
            samples[4] = (b + c) * 0.5f;
            samples[5] = (c + a) * 0.5f;
            samples[6] = (a + b + c) / 3f;
            var opposite = planes[t].Opposite;
            var covered = true;
            foreach (var p in samples)
            {
                if (!OnFaceOf(p, opposite, cells, v, idx))
                {
                    covered = false;
                    break;
                }
            }
            if (covered)
            {
                hidden++;
                continue;
            }
            keep.Add(idx[3 * t]);
            keep.Add(idx[3 * t + 1]);
            keep.Add(idx[3 * t + 2]);
        }
        return [.. keep];
    }

    private static bool OnFaceOf(Vector3 p, PlaneKey plane, Dictionary<(PlaneKey, int, int, int), List<int>> cells, ReadOnlySpan<Vector3> v, ReadOnlySpan<uint> idx)
    {
        if (!cells.TryGetValue((plane, Cell(p.X), Cell(p.Y), Cell(p.Z)), out var list))
        {
            return false;
        }
        foreach (var t in list)
        {
            if (Inside(p, v[(int)idx[3 * t]], v[(int)idx[3 * t + 1]], v[(int)idx[3 * t + 2]]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Point in triangle (the point is known to lie in its plane), with a small tolerance on the edges.</summary>
    internal static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        var denom = d00 * d11 - d01 * d01;
        if (denom <= 0f)
        {
            return false;
        }
        var s = (d11 * d20 - d01 * d21) / denom;
        var u = (d00 * d21 - d01 * d20) / denom;
        var eps = Tolerance / MathF.Sqrt(MathF.Max(d00, d11));
        return s >= -eps && u >= -eps && s + u <= 1f + eps;
    }

    internal static int Cell(float x) => (int)MathF.Floor(x / CellSize);
}
