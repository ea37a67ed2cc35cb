/*
 * Turns the frame's list of interface commands into raylib draws, in list order, so later commands
 * cover earlier ones. For each command Draw sets the scissor, then hands the work to the shape
 * shader, which also paints shadows and blurred panels, or to raylib's text drawing with fonts
 * from the cache. Initialise must run first, because it creates the shader objects Draw checks
 * for. The scissor state is carried from command to command in currentClip and cleared at the end
 * of Draw. Shutdown releases the graphics objects and must run while the window still exists.
 */
using System.Numerics;
using Korvex.Engine.Core;
using KawaseBlurFeature = Korvex.Engine.Rendering.KawaseBlurFeature;
using RenderPipelineSettings = Korvex.Engine.Rendering.RenderPipelineSettings;
using Korvex.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.UI;

/// <summary>Draws the interface over the 3D scene: shapes, shadows, the background blur and text, cut to their clips.</summary>
public sealed class UIModule : IRaylibModule
{
    private DesktopHost host = null!;
    private UIShapeShader? shapes;
    private KawaseBlurRenderer? blur;
    private readonly UIFontCache fonts = new();
    private readonly UITextureCache textures = new();
    /// <summary>
    /// The scissor now in force, or null when drawing is not clipped. SetClip must be the one place
    /// that changes it, or Begin and End calls fall out of pair.
    /// </summary>
    private Korvex.Engine.UI.Rect? currentClip;

    public int Order => 500;

    public void Initialise(DesktopHost h)
    {
        host = h;
        _ = host.Runtime.GetSystem<CanvasUpdateSystem>();
        shapes = new UIShapeShader();
        blur = new KawaseBlurRenderer();
        Clipboard.reader = () => RL.GetClipboardText_() ?? "";
        Clipboard.writer = t => RL.SetClipboardText(t);
    }

    public void Draw()
    {
        var frame = host.Runtime.GetSystem<CanvasUpdateSystem>().frame;
        if (frame is null || shapes is null || blur is null)
        {
            return;
        }
        var screen = new Korvex.Engine.UI.Rect(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        var feature = host.Runtime.GetSystem<RenderPipelineSettings>().blur;
        foreach (var c in frame.commands)
        {
            if (c.clip.width <= 0f || c.clip.height <= 0f)
            {
                continue;
            }
            SetClip(c.clip, screen);
            switch (c.kind)
            {
                case UIDrawKind.Shadow:
                    // The shadow fades out at softness beyond the edge, so the quad is grown by
                    // twice that to hold it while the shape size stays as it was. A 100 by 40 rect
                    // with softness 8 gets a 132 by 72 quad.
                    var pad = c.softness * 2f;
                    var quad = new Korvex.Engine.UI.Rect(c.rect.x - pad, c.rect.y - pad, c.rect.width + 2 * pad, c.rect.height + 2 * pad);
                    shapes.Draw(quad, c.rect.size, c.radius, c.softness, 0f, c.color, null, default);
                    break;
                case UIDrawKind.Blur:
                    DrawBlur(c, feature);
                    break;
                case UIDrawKind.Shape:
                    DrawShape(c);
                    break;
                case UIDrawKind.Text:
                    DrawText(c);
                    break;
            }
        }
        // Lifts the last command's scissor so it does not cut whatever is drawn next.
        SetClip(screen, screen);
        if (DebugBlur && blur.result.Id != 0)
        {
            var t = blur.result.Texture;
            RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, 480, 270), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
    }

    private static readonly bool DebugBlur = Environment.GetEnvironmentVariable("KORVEX_DEBUG_BLUR") == "1";

    private void DrawBlur(UIDrawCommand c, KawaseBlurFeature feature)
    {
        if (!feature.isActive)
        {
            // Without the blur a panel stands on its own colour, so it stays readable over any scene.
            shapes!.Draw(c.rect, c.rect.size, c.radius, 0f, 0f, c.color, null, default);
            return;
        }
        // The first blurred panel of a frame fixes the image; shapes drawn after it do not show up
        // in the blur of later panels.
        blur!.EnsureBuilt(feature, Time.frameCount);
        var tex = blur.result.Texture;
        var ds = (float)blur.downsample;
        var h = RL.GetScreenHeight();
        // The blurred image is smaller and stored bottom up, so the rect is scaled and measured
        // from the bottom. With a screen height of 1080 and a factor of 4, a panel at y 100 and
        // 200 high reads from y 195 with height -50, the minus sign asking for a flip.
        var src = new Rectangle(c.rect.x / ds, (h - c.rect.y - c.rect.height) / ds, c.rect.width / ds, -c.rect.height / ds);
        shapes!.Draw(c.rect, c.rect.size, c.radius, 0f, 0f, Korvex.Engine.Core.Color.white.WithAlpha(c.color.a), tex, src);
    }

    private void DrawShape(UIDrawCommand c)
    {
        Texture2D? tex = null;
        var src = default(Rectangle);
        if (c.sprite is { } s && textures.Get(s) is { } t)
        {
            tex = t;
            src = new Rectangle(0, 0, t.Width, t.Height);
        }
        shapes!.Draw(c.rect, c.rect.size, c.radius, 0f, c.outline, c.color, tex, src, c.fillMethod, c.fill, c.fillOrigin, c.fillClockwise);
    }

    private void DrawText(UIDrawCommand c)
    {
        if (c.layout is null)
        {
            return;
        }
        var sx = c.textScale.X;
        var sy = c.textScale.Y;
        foreach (var g in c.layout.glyphs)
        {
            if (g.codepoint is ' ' or '\t')
            {
                continue;
            }
            var em = g.size * sx;
            if (em < 1f)
            {
                continue;
            }
            // raylib sizes text by its line box, not by the em. An em of 20 with ascent 0.9 and
            // descent 0.25 gives 23, which the cache serves from its 24 atlas.
            var boxHeight = em * (g.face.ascent + g.face.descent);
            // Fetched per glyph because adding a character rebuilds the atlas and unloads the font
            // returned earlier.
            var (font, _) = fonts.Get(g.face, boxHeight, g.codepoint);
            var x = c.textOrigin.X + g.x * sx;
            // The baseline is rounded before the ascent is taken off, so glyphs of different sizes
            // share one pixel line.
            var y = MathF.Round(c.textOrigin.Y + g.baseline * sy) - em * g.face.ascent;
            var colour = g.color with { a = g.color.a * c.alpha };
            RL.DrawTextCodepoint(font, g.codepoint, new Vector2(x, y), boxHeight, ToRaylib(colour));
        }
    }

    private void SetClip(Korvex.Engine.UI.Rect clip, Korvex.Engine.UI.Rect screen)
    {
        var full = clip.x <= 0f && clip.y <= 0f && clip.xMax >= screen.width && clip.yMax >= screen.height;
        Korvex.Engine.UI.Rect? want = full ? null : clip;
        // Starting or ending a scissor makes raylib flush its batch, so an unchanged clip is left
        // alone.
        if (want == currentClip)
        {
            return;
        }
        if (currentClip is not null)
        {
            RL.EndScissorMode();
        }
        if (want is { } w)
        {
            // Rounds outwards to keep partly covered pixels: 10.6 to 20.2 becomes 10 to 21, a
            // width of 11.
            var x0 = (int)MathF.Floor(w.x);
            var y0 = (int)MathF.Floor(w.y);
            RL.BeginScissorMode(x0, y0, (int)MathF.Ceiling(w.xMax) - x0, (int)MathF.Ceiling(w.yMax) - y0);
        }
        currentClip = want;
    }

    public void Shutdown()
    {
        shapes?.Dispose();
        blur?.Dispose();
        fonts.Dispose();
        textures.Dispose();
        Clipboard.reader = null;
        Clipboard.writer = null;
    }

    /// <summary>
    /// Clamping keeps the byte casts from wrapping, and adding 0.5 rounds to nearest: 0.5 becomes
    /// 128 and 1 becomes 255.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Korvex.Engine.Core.Color c)
        => new((byte)(Mathf.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));
}
