/*
 * Paints interface shapes by computing, for each pixel of a quad, its distance to a rounded
 * rectangle and turning that into coverage. The constructor compiles the shader and looks up its
 * uniforms; Draw then sends one shape at a time, setting all the uniforms before its quad. Plain
 * shapes go through the same path with raylib's white texture. The quad may be larger than the
 * shape, which is how shadows get room to fade.
 */
using System.Numerics;
using Korvex.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.UI;

/// <summary>
/// One shader for every interface shape: rounded rectangles with anti-aliased edges, outlines, soft
/// shadows, fills (horizontal, vertical, radial) and textured sprites or the blurred scene cut to the shape.
/// </summary>
internal sealed class UIShapeShader : IDisposable
{
    /// <summary>
    /// n runs from 0 to 1 across the quad, top to bottom in y, and p is the same point in pixels
    /// from the centre. d is negative inside the shape. A hard edge gives 0.5 coverage at d = 0 and
    /// full coverage from d = -0.5 inwards; an outline of 2 covers the band from d = -2 to 0.
    /// Softness takes precedence over the outline, and squaring thins the shadow to 0.25 at the
    /// edge. Radial fill starts at the top, so 0.25 clockwise shows the upper right quarter. A fill
    /// of 1 or more skips the cut.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 uQuad;
        uniform vec2 uSize;
        uniform vec4 uUV;
        uniform float uRadius;
        uniform float uSoftness;
        uniform float uOutline;
        uniform int uFillMethod;
        uniform float uFill;
        uniform int uFillOrigin;
        uniform int uClockwise;
        uniform int uTextured;
        out vec4 finalColor;

        float roundBox(vec2 p, vec2 b, float r) {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main() {
            vec2 n = (fragTexCoord - uUV.xy) / (uUV.zw - uUV.xy);
            vec2 p = (n - 0.5) * uQuad;
            float d = roundBox(p, uSize * 0.5, uRadius);
            float a;
            if (uSoftness > 0.0) {
                a = 1.0 - smoothstep(-uSoftness, uSoftness, d);
                a *= a;
            } else {
                a = clamp(0.5 - d, 0.0, 1.0);
                if (uOutline > 0.0) {
                    a = clamp(0.5 - (abs(d + uOutline * 0.5) - uOutline * 0.5), 0.0, 1.0);
                }
            }
            vec2 s = n;
            if (uFill < 1.0) {
                bool show;
                if (uFillMethod == 0) {
                    show = uFillOrigin == 0 ? s.x <= uFill : s.x >= 1.0 - uFill;
                } else if (uFillMethod == 1) {
                    show = uFillOrigin == 0 ? (1.0 - s.y) <= uFill : s.y <= uFill;
                } else {
                    vec2 c = vec2(s.x - 0.5, 0.5 - s.y);
                    float ang = atan(c.x, c.y) / 6.2831853;
                    if (uClockwise == 0) { ang = -ang; }
                    ang = fract(ang + 1.0);
                    show = ang <= uFill;
                }
                if (!show) { a = 0.0; }
            }
            vec4 col = fragColor * colDiffuse;
            if (uTextured == 1) { col *= texture(texture0, fragTexCoord); }
            finalColor = vec4(col.rgb, col.a * a);
        }
        """;

    private readonly Shader shader;
    private readonly int quad, size, uv, radius, softness, outline, fillMethod, fill, fillOrigin, clockwise, textured;

    public UIShapeShader()
    {
        shader = RL.LoadShaderFromMemory(null, Fragment);
        quad = RL.GetShaderLocation(shader, "uQuad");
        size = RL.GetShaderLocation(shader, "uSize");
        uv = RL.GetShaderLocation(shader, "uUV");
        radius = RL.GetShaderLocation(shader, "uRadius");
        softness = RL.GetShaderLocation(shader, "uSoftness");
        outline = RL.GetShaderLocation(shader, "uOutline");
        fillMethod = RL.GetShaderLocation(shader, "uFillMethod");
        fill = RL.GetShaderLocation(shader, "uFill");
        fillOrigin = RL.GetShaderLocation(shader, "uFillOrigin");
        clockwise = RL.GetShaderLocation(shader, "uClockwise");
        textured = RL.GetShaderLocation(shader, "uTextured");
        // This wraps raylib's own default texture, which this class does not own and must not
        // unload. The size of 1 by 1 makes the source rectangle below span coordinates 0 to 1.
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private readonly Texture2D white;

    /// <summary>
    /// raylib falls back to its default shader when compiling fails, so a nonzero id alone does not
    /// prove that this one loaded.
    /// </summary>
    public bool isValid => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws a shape; <paramref name="texture"/> with its source rectangle in pixels (negative height flips), else plain colour.</summary>
    public void Draw(Korvex.Engine.UI.Rect quadRect, Vector2 shapeSize, float r, float soft, float outlineWidth, Korvex.Engine.Core.Color colour,
        Texture2D? texture, Rectangle source, FillMethod method = FillMethod.Horizontal, float amount = 1f, int origin = 0, bool cw = true)
    {
        // Uniforms change at once while quads wait in the batch, so anything queued is drawn
        // first. EndShaderMode then sends this quad while its own values still stand; shapes
        // therefore cannot share a draw call.
        Rlgl.DrawRenderBatchActive();
        var tex = texture ?? white;
        var src = texture is null ? new Rectangle(0, 0, 1, 1) : source;
        // A negative source height flips: raylib then samples from the bottom of the region at the top of the quad.
        var top = src.Height < 0 ? src.Y - src.Height : src.Y;
        var bottom = src.Height < 0 ? src.Y : src.Y + src.Height;
        // These must match the coordinates DrawTexturePro gives the quad's corners, because the
        // shader inverts them to find its place in the shape. A source at y 195 with height -50 in
        // a texture 270 high runs from 245/270 at the top to 195/270 at the bottom. The source
        // needs a nonzero width and height, since the shader divides by the difference.
        var u0 = new Vector2(src.X / tex.Width, top / tex.Height);
        var u1 = new Vector2((src.X + src.Width) / tex.Width, bottom / tex.Height);
        Set(quad, new Vector2(quadRect.width, quadRect.height));
        Set(size, shapeSize);
        RL.SetShaderValue(shader, uv, new Vector4(u0.X, u0.Y, u1.X, u1.Y), ShaderUniformDataType.Vec4);
        Set(radius, r);
        Set(softness, soft);
        Set(outline, outlineWidth);
        Set(fillMethod, (int)method);
        Set(fill, amount);
        Set(fillOrigin, origin);
        Set(clockwise, cw ? 1 : 0);
        Set(textured, texture is null ? 0 : 1);
        RL.BeginShaderMode(shader);
        RL.DrawTexturePro(tex, src, new Rectangle(quadRect.x, quadRect.y, quadRect.width, quadRect.height), Vector2.Zero, 0f, UIModule.ToRaylib(colour));
        RL.EndShaderMode();
    }

    private void Set(int loc, float v) => RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);

    private void Set(int loc, int v) => RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);

    private void Set(int loc, Vector2 v) => RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec2);

    public void Dispose() => RL.UnloadShader(shader);
}
