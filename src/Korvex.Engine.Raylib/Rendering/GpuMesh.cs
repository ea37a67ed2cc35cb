/*
 * Copies an engine mesh into GPU buffers tied together by one vertex array, which Draw then binds
 * for a single indexed call. Upload fills missing attributes with defaults, so every mesh has the
 * same four-attribute layout. All methods need the current GL context, Draw also needs
 * GlNative.Load to have succeeded, and the owner must call Unload, since there is no finaliser.
 */
using System.Numerics;
using Korvex.Engine.Rendering;
using Raylib_cs;
using Mesh = Korvex.Engine.Rendering.Mesh;

namespace Korvex.Engine.Raylib.Rendering;

/// <summary>A mesh uploaded to the GPU: one vertex array with position, uv, normal and colour buffers and 32-bit indices.</summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// Slots hold positions, uvs, normals, colours and indices, in that order.
    /// </summary>
    private readonly uint[] buffers = new uint[5];

    public uint vao;
    public int indexCount;
    /// <summary>
    /// The source mesh's version at upload, which tells whether these buffers still match it.
    /// </summary>
    public int version;
    public long lastUsedFrame;

    public static GpuMesh Upload(Mesh m)
    {
        var g = new GpuMesh { version = m.version, indexCount = m.triangles.Length };
        var n = m.vertexCount;
        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        fixed (Vector3* p = m.vertices)
        {
            // Sizes are in bytes: three 4-byte floats make 12 per vertex, so 100 vertices take
            // 1200. The array need only stay pinned during the call, because GL copies the data.
            g.buffers[0] = Rlgl.LoadVertexBuffer(p, n * 12, false);
        }
        // Binds attribute 0 to the buffer just loaded, so each attribute setup has to directly
        // follow its own upload.
        Rlgl.SetVertexAttribute(0, 3, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        var uv = m.uv.Length == n ? m.uv : new Vector2[n];
        fixed (Vector2* p = uv)
        {
            g.buffers[1] = Rlgl.LoadVertexBuffer(p, n * 8, false);
        }
        Rlgl.SetVertexAttribute(1, 2, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        // An array of the wrong length is replaced whole, here by normals pointing up.
        var normals = m.normals.Length == n ? m.normals : Enumerable.Repeat(Vector3.UnitY, n).ToArray();
        fixed (Vector3* p = normals)
        {
            g.buffers[2] = Rlgl.LoadVertexBuffer(p, n * 12, false);
        }
        Rlgl.SetVertexAttribute(2, 3, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        // Colours stay floats: components above 1 make a surface glow.
        var colours = new Vector4[n];
        var src = m.colors;
        for (var i = 0; i < n; i++)
        {
            // Unlike uvs and normals, a short colour array is kept and only the remaining vertices
            // become white.
            colours[i] = i < src.Length ? new Vector4(src[i].r, src[i].g, src[i].b, src[i].a) : Vector4.One;
        }
        fixed (Vector4* p = colours)
        {
            g.buffers[3] = Rlgl.LoadVertexBuffer(p, n * 16, false);
        }
        Rlgl.SetVertexAttribute(3, 4, GlNative.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (int* p = m.triangles)
        {
            // The index buffer binding is stored in the enabled vertex array, which lets Draw pass
            // a null index pointer, meaning offset 0.
            g.buffers[4] = Rlgl.LoadVertexBufferElement(p, g.indexCount * 4, false);
        }
        Rlgl.DisableVertexArray();
        return g;
    }

    public void Draw()
    {
        Rlgl.EnableVertexArray(vao);
        GlNative.DrawTriangles32(indexCount);
        Rlgl.DisableVertexArray();
    }

    public void Unload()
    {
        foreach (var b in buffers)
        {
            // Zero is no valid buffer id, so unfilled slots are skipped.
            if (b != 0)
            {
                Rlgl.UnloadVertexBuffer(b);
            }
        }
        Rlgl.UnloadVertexArray(vao);
    }
}
