/*
 * Maps each engine texture object to one GPU texture id, so a picture drawn over many frames is
 * created once. Get makes or refreshes the entry and stamps it with the frame number; EvictUnused
 * reads that stamp to free what has gone undrawn, and Dispose frees the rest. Both calls must be
 * given the same rising frame counter.
 */
using Raylib_cs;
using ETexture = Korvex.Engine.Rendering.Texture2D;

namespace Korvex.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copies of the engine's textures. A texture is uploaded when first drawn and its pixels sent
/// again whenever its version moves (a video's new picture), into the same GPU texture.
/// </summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private const long EvictAfterFrames = 600;

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get separate GPU copies.
    /// </summary>
    private readonly Dictionary<ETexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public uint id;
        public int version;
        public long lastUsedFrame;
    }

    public uint Get(ETexture t, long frame)
    {
        if (!entries.TryGetValue(t, out var e))
        {
            fixed (byte* p = t.pixels)
            {
                e = new Entry { id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1), version = t.version };
            }
            var filter = t.filtered ? TextureFilter.Bilinear : TextureFilter.Point;
            Raylib_cs.Raylib.SetTextureFilter(new Texture2D { Id = e.id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, filter);
            Raylib_cs.Raylib.SetTextureWrap(new Texture2D { Id = e.id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureWrap.Clamp);
            entries[t] = e;
        }
        else if (e.version != t.version)
        {
            fixed (byte* p = t.pixels)
            {
                // Rewrites the whole image in place, so the id stays the same from one version to
                // the next.
                Rlgl.UpdateTexture(e.id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            e.version = t.version;
        }
        e.lastUsedFrame = frame;
        return e.id;
    }

    public void EvictUnused(long frame)
    {
        List<ETexture>? gone = null;
        foreach (var (t, e) in entries)
        {
            // A texture last drawn on frame 100 survives up to frame 700 and goes at the first
            // call after that.
            if (frame - e.lastUsedFrame > EvictAfterFrames)
            {
                Rlgl.UnloadTexture(e.id);
                (gone ??= []).Add(t);
            }
        }
        gone?.ForEach(t => entries.Remove(t));
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Rlgl.UnloadTexture(e.id);
        }
        entries.Clear();
    }
}
