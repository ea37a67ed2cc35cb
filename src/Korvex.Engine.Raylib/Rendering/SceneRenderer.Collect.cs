/*
 * Turns the scene's active mesh renderers into the three lists the passes draw from: opaque,
 * blended and shadow casters. Collect refills them once a frame, taking GPU meshes from a cache
 * that Gpu fills and EvictUnused trims. Both stamp or compare against the shared frame counter, so
 * the counter must advance before Collect runs, and eviction belongs after drawing.
 */
using System.Numerics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.Raylib.Rendering;

// Which renderers draw this frame: frustum culling, shadow casters, sorting, and the meshes kept on the GPU.
public sealed partial class SceneRenderer
{
    private readonly record struct DrawItem(Material material, GpuMesh mesh, Matrix4x4 model, Bounds worldBounds, float distance, int triangles);

    /// <summary>
    /// Returns how many renderers passed the frustum test and puts those that failed in culled;
    /// renderers skipped earlier count in neither.
    /// </summary>
    private int Collect(Camera cam, Matrix4x4 vp, Vector3 camPos, out int culled)
    {
        opaque.Clear();
        blended.Clear();
        casters.Clear();
        culled = 0;
        var planes = FrustumPlanes(vp);
        var count = 0;
        foreach (var r in host.Runtime.ActiveComponents<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || r.sharedMaterial is not { } mat || !cam.cullingMask.Contains(r.entity.layer))
            {
                continue;
            }
            // A picture surface whose picture has not arrived yet (a video still opening) shows what is behind it.
            if (IsPicture(mat) && mat.GetTexture(PictureProperty) is null)
            {
                continue;
            }
            var filter = r.entity.GetComponent<MeshFilter>();
            if (filter?.sharedMesh is not { } mesh || mesh.triangles.Length == 0)
            {
                continue;
            }
            var model = r.transform.localToWorldMatrix;
            var gpu = Gpu(mesh);
            var worldBounds = mesh.bounds.Transformed(model);
            var item = new DrawItem(mat, gpu, model, worldBounds, Vector3.Distance(worldBounds.center, camPos), mesh.triangleCount);
            // Added before the frustum test, since an object out of view can still throw a shadow
            // into it.
            if (r.shadowCastingMode == ShadowCastingMode.On && !mat.isTransparent)
            {
                casters.Add(item);
            }
            if (!Visible(planes, worldBounds))
            {
                culled++;
                continue;
            }
            count++;
            (mat.isTransparent ? blended : opaque).Add(item);
        }
        // Opaque: one material after another, near first within it, so the depth test saves shading.
        opaque.Sort((a, b) =>
        {
            // The hash only serves to bring equal materials together, which lets DrawLit skip
            // resending their uniforms.
            var c = a.material.GetHashCode().CompareTo(b.material.GetHashCode());
            return c != 0 ? c : a.distance.CompareTo(b.distance);
        });
        // Far first, because blending needs what lies behind to be drawn already.
        blended.Sort((a, b) => b.distance.CompareTo(a.distance));
        return count;
    }

    private GpuMesh Gpu(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g))
        {
            if (g.version == mesh.version)
            {
                g.lastUsedFrame = frame;
                return g;
            }
            // A changed version makes the GPU copy stale, so it is freed and the mesh uploaded
            // afresh.
            g.Unload();
        }
        g = GpuMesh.Upload(mesh);
        g.lastUsedFrame = frame;
        meshes[mesh] = g;
        return g;
    }

    private void EvictUnused()
    {
        if (frame % 120 != 0)
        {
            return;
        }
        textures.EvictUnused(frame);
        List<Mesh>? gone = null;
        foreach (var (m, g) in meshes)
        {
            if (m.released || frame - g.lastUsedFrame > EvictAfterFrames)
            {
                g.Unload();
                (gone ??= []).Add(m);
            }
        }
        if (gone is not null)
        {
            foreach (var m in gone)
            {
                meshes.Remove(m);
            }
        }
    }

    /// <summary>
    /// Vectors multiply from the left, so clip x, y, z and w are dot products with the matrix
    /// columns. The test x &gt;= -w then becomes column 4 + column 1, and likewise for the other
    /// five planes, all facing inwards.
    /// </summary>
    private static (Vector4 plane, Vector3 n)[] FrustumPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Vector4[] p = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        return p.Select(v => (v, new Vector3(v.X, v.Y, v.Z))).ToArray();
    }

    private static bool Visible((Vector4 plane, Vector3 n)[] planes, Bounds b)
    {
        foreach (var (plane, n) in planes)
        {
            // Reach of the box along the plane's normal. For n = (1, 0, 0) and W = 1, a centre at
            // x = -1.5 with extent 0.4 gives -0.1 and is rejected, while extent 0.6 gives 0.1 and
            // stays. The planes need no normalising, as both sides of the sum scale alike.
            var r = b.extents.X * MathF.Abs(n.X) + b.extents.Y * MathF.Abs(n.Y) + b.extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.center) + plane.W + r < 0f)
            {
                return false;
            }
        }
        return true;
    }
}
