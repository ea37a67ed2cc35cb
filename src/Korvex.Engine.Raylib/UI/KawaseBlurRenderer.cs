/*
 * Supplies the blurred backdrop for panels by shrinking a picture of the frame and smoothing it
 * repeatedly. EnsureBuilt takes the 3D scene's texture or, without one, copies the screen into
 * full; it shrinks that into a, then draws back and forth between a and b with the four-sample
 * shader. The target written last is published as result, with the downsample factor callers need
 * to map screen pixels into it. The first request of a frame does the work and later ones reuse
 * it. A live graphics context is needed from construction to Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using KawaseBlurFeature = Korvex.Engine.Rendering.KawaseBlurFeature;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.UI;

/// <summary>
/// Runs the Kawase blur: the scene image is copied at 1/downsample size, then blurred by passes that
/// each average four diagonal samples a little further out than the pass before.
/// </summary>
internal sealed class KawaseBlurRenderer : IDisposable
{
    /// <summary>
    /// uTexel is one source texel in texture coordinates and uOffset the reach in texels. Alpha is
    /// written as 1, so under raylib's standard blending a pass replaces what its target held; Copy
    /// relies on this, as it does not clear.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        uniform float uOffset;
        out vec4 finalColor;
        void main() {
            vec2 o = uTexel * uOffset;
            vec4 c = texture(texture0, fragTexCoord + vec2(o.x, o.y));
            c += texture(texture0, fragTexCoord + vec2(-o.x, o.y));
            c += texture(texture0, fragTexCoord + vec2(o.x, -o.y));
            c += texture(texture0, fragTexCoord + vec2(-o.x, -o.y));
            finalColor = vec4((c * 0.25).rgb, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLoc;
    private readonly int offsetLoc;
    private RenderTexture2D full;
    private RenderTexture2D a;
    private RenderTexture2D b;
    private int frameBuilt = -1;

    // The managed binding predates the sized form of this call.
    [DllImport(RL.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public KawaseBlurRenderer()
    {
        shader = RL.LoadShaderFromMemory(null, Fragment);
        texelLoc = RL.GetShaderLocation(shader, "uTexel");
        offsetLoc = RL.GetShaderLocation(shader, "uOffset");
    }

    /// <summary>The blurred image of this frame, in the screen's orientation as render textures store it.</summary>
    public RenderTexture2D result { get; private set; }

    public int downsample { get; private set; } = 1;

    /// <summary>Builds the blurred copy once per frame, when first asked.</summary>
    public void EnsureBuilt(KawaseBlurFeature feature, int frame)
    {
        if (frameBuilt == frame)
        {
            return;
        }
        frameBuilt = frame;
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        downsample = Math.Max(1, feature.builtDownsample);
        // Integer division rounds down: 1920 by 1080 at 4 gives 480 by 270. The lower bound of 1
        // keeps a tiny window from asking for an empty texture.
        var sw = Math.Max(1, w / downsample);
        var sh = Math.Max(1, h / downsample);
        Texture2D source;
        if (Rendering.SceneRenderer.SceneImage is { } scene && scene.Id != 0)
        {
            source = scene.Texture;
        }
        else
        {
            Resize(ref full, w, h);
            // Draws still waiting in the batch have not reached the screen yet, so they are sent
            // first or the copy would lack them.
            Rlgl.DrawRenderBatchActive();
            // No camera drew this frame: copy what is on screen so far into a texture of the same size.
            Rlgl.BindFramebuffer(0x8CA8, 0);
            Rlgl.BindFramebuffer(0x8CA9, full.Id);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, 0x4000);
            Rlgl.BindFramebuffer(0x8CA9, 0);
            Rlgl.BindFramebuffer(0x8CA8, 0);
            source = full.Texture;
        }
        Resize(ref a, sw, sh);
        Resize(ref b, sw, sh);
        Copy(source, a, null);
        var passes = Math.Max(0, feature.builtPasses);
        var src = a;
        var dst = b;
        for (var i = 0; i < passes; i++)
        {
            // Offsets run 0.5, 1.5, 2.5 and so on. The half texel puts each sample on a texel
            // corner, where bilinear filtering averages four texels in one read. After the swap
            // src is the image just written, so with 3 passes the result is b and with 0 it is the
            // plain copy in a.
            Copy(src.Texture, dst, i + 0.5f);
            (src, dst) = (dst, src);
        }
        result = src;
    }

    private void Copy(Texture2D from, RenderTexture2D to, float? offset)
    {
        RL.BeginTextureMode(to);
        if (offset is { } o)
        {
            RL.SetShaderValue(shader, texelLoc, new Vector2(1f / from.Width, 1f / from.Height), ShaderUniformDataType.Vec2);
            RL.SetShaderValue(shader, offsetLoc, o, ShaderUniformDataType.Float);
            RL.BeginShaderMode(shader);
        }
        // Render textures store their rows bottom up. The negative height undoes that flip, so the
        // orientation stays the same however many passes run.
        RL.DrawTexturePro(from, new Rectangle(0, 0, from.Width, -from.Height), new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (offset is not null)
        {
            RL.EndShaderMode();
        }
        RL.EndTextureMode();
    }

    private static void Resize(ref RenderTexture2D rt, int w, int h)
    {
        // Id 0 marks a target not created yet. One of the right size is kept; otherwise it is
        // replaced through the ref, and its old contents are lost.
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h)
        {
            return;
        }
        if (rt.Id != 0)
        {
            RL.UnloadRenderTexture(rt);
        }
        rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var rt in new[] { full, a, b })
        {
            if (rt.Id != 0)
            {
                RL.UnloadRenderTexture(rt);
            }
        }
        RL.UnloadShader(shader);
    }
}
