/*
 * Bundles a framebuffer with the textures attached to it, for the scene renderer's offscreen
 * passes. Create either returns a complete target or throws, and the owner must call Unload when
 * it replaces the target or shuts down, because nothing here frees GPU memory by itself.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.Rendering;

/// <summary>An offscreen framebuffer with a colour texture and, optionally, a depth texture that shaders can read.</summary>
internal sealed class RenderTarget
{
    private RenderTarget(RenderTexture2D texture, bool hasColour, bool hasDepth)
    {
        this.texture = texture;
        this.hasColour = hasColour;
        this.hasDepth = hasDepth;
    }

    public RenderTexture2D texture { get; }

    public bool hasColour { get; }

    public bool hasDepth { get; }

    public int width => texture.Texture.Width;

    public int height => texture.Texture.Height;

    public static unsafe RenderTarget Create(int w, int h, bool colour, bool depth)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var rt = new RenderTexture2D { Id = fbo };
        Rlgl.EnableFramebuffer(fbo);
        if (colour)
        {
            // Null pixels allocate the storage without filling it, so a pass must clear or cover
            // the target before anything reads it.
            var id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            rt.Texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        else
        {
            // The viewport follows the colour texture's size, so a depth-only target still records it.
            rt.Texture = new Texture2D { Id = 0, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (depth)
        {
            // False asks for a texture and not a renderbuffer, because later passes sample this
            // depth.
            var id = Rlgl.LoadTextureDepth(w, h, false);
            rt.Depth = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
            Rlgl.FramebufferAttach(fbo, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        var ok = Rlgl.FramebufferComplete(fbo);
        // Unbound before the check can throw, so later drawing does not land in an incomplete
        // framebuffer.
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            throw new InvalidOperationException($"offscreen target {w}x{h} is incomplete");
        }
        var target = new RenderTarget(rt, colour, depth);
        if (colour)
        {
            // Bilinear smooths the image when it is drawn at another size; clamping keeps edge
            // pixels from picking up the opposite side.
            RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        }
        return target;
    }

    public void Unload()
    {
        if (hasColour)
        {
            Rlgl.UnloadTexture(texture.Texture.Id);
        }
        if (hasDepth)
        {
            Rlgl.UnloadTexture(texture.Depth.Id);
        }
        Rlgl.UnloadFramebuffer(texture.Id);
    }
}
