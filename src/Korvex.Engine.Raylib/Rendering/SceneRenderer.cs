/*
 * Runs the 3D frame from start to finish and owns the GPU resources it needs. Initialise loads the
 * shaders, Draw runs once a frame, and Shutdown frees everything. Within Draw, Collect sorts the
 * renderers into lists, shadows are drawn first because the lit pass samples them, then the scene
 * target is filled and PostProcess carries it to the screen. The results are published through the
 * static SceneImage and LastFrame, which RenderStatsLog reads. The view matrix and hasPrevious
 * carry over to the next frame for motion blur.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Raylib_cs;
using EColor = Korvex.Engine.Core.Color;
using Material = Korvex.Engine.Rendering.Material;
using Mesh = Korvex.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using Shader = Korvex.Engine.Rendering.Shader;
using Texture2D = Raylib_cs.Texture2D;

namespace Korvex.Engine.Raylib.Rendering;

/// <summary>
/// Draws the 3D scene of the main camera: shadows from the main light, the sky, opaque and then
/// blended renderers, particles and lines, all into an offscreen image; then motion blur,
/// antialiasing and render scale, and finally the finished image onto the screen. The finished image
/// stays available in <see cref="SceneImage"/> for effects drawn later in the frame (the interface's
/// background blur).
/// </summary>
public sealed partial class SceneRenderer : IRaylibModule
{
    private const int ShadowMapSize = 2048;
    /// <summary>
    /// Half the side of the square that shadows cover, in world units; a larger value reaches
    /// further but spreads the same texels more thinly.
    /// </summary>
    private const float ShadowHalfExtent = 38f;
    private const long EvictAfterFrames = 1800;

    /// <summary>
    /// Keyed by object identity; a mesh changed in place is noticed through its version in Gpu.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly ShaderUniforms uniforms = new();
    private readonly List<DrawItem> opaque = [];
    private readonly List<DrawItem> blended = [];
    private readonly List<DrawItem> casters = [];
    private readonly Stopwatch clock = new();
    private DesktopHost host = null!;
    private readonly GpuTextureCache textures = new();
    private RShader lit, depthOnly, grid, sky, particle, copy, motionBlur, fxaa, textured;
    private Texture2D white;
    private RenderTarget? scene, pingA, pingB, final, shadow;
    private Matrix4x4 previousViewProjection;
    private bool hasPrevious;
    private long frame;
    /// <summary>
    /// The material whose values the lit shader currently holds, or null to force the next DrawLit
    /// to send them all.
    /// </summary>
    private Material? boundMaterial;
    /// <summary>
    /// Counts meshes, sky, particle systems and lines, but not the full-screen copies of
    /// post-processing.
    /// </summary>
    private int drawCalls;
    private long triangles;
    /// <summary>
    /// Set only once all shaders are loaded; until then Draw does nothing.
    /// </summary>
    private bool ready;

    private static readonly bool DebugShadowMap = Environment.GetEnvironmentVariable("KORVEX_DEBUG_SHADOWMAP") == "1";

    public int Order => 0;

    /// <summary>The last finished 3D image at screen resolution, or null when no camera drew this frame.</summary>
    public static RenderTexture2D? SceneImage { get; private set; }

    /// <summary>Figures of the last drawn frame.</summary>
    public static RenderStatistics LastFrame { get; private set; }

    public void Initialise(DesktopHost h)
    {
        host = h;
        if (!GlNative.Load())
        {
            Log.Error("the OpenGL library could not be found; the 3D scene will not be drawn");
            return;
        }
        lit = Load(ShaderSources.LitVertex, ShaderSources.LitFragment, "lit");
        depthOnly = Load(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "shadow depth");
        grid = Load(ShaderSources.GridVertex, ShaderSources.GridFragment, "grid");
        sky = Load(ShaderSources.ScreenVertex, ShaderSources.SkyFragment, "sky");
        particle = Load(ShaderSources.ScreenVertex, ShaderSources.ParticleFragment, "particle");
        copy = Load(ShaderSources.ScreenVertex, ShaderSources.CopyFragment, "copy");
        motionBlur = Load(ShaderSources.ScreenVertex, ShaderSources.MotionBlurFragment, "motion blur");
        fxaa = Load(ShaderSources.ScreenVertex, ShaderSources.FxaaFragment, "FXAA");
        textured = Load(ShaderSources.TexturedVertex, ShaderSources.TexturedFragment, "textured");
        // A single white pixel gives full-screen and particle quads something to sample, so the
        // shader alone decides the colour.
        var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        ready = true;
    }

    private static RShader Load(string vs, string fs, string what)
    {
        var s = RL.LoadShaderFromMemory(vs, fs);
        // raylib answers a failed compile with its default shader, which counts as valid, so the
        // id has to be compared as well.
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the {what} shader did not compile (see the log above)");
        }
        return s;
    }

    public void Draw()
    {
        // Cleared first, so a frame that returns early does not offer the previous picture to
        // later effects.
        SceneImage = null;
        if (!ready || !EngineRuntime.HasCurrent)
        {
            return;
        }
        var cam = Camera.main;
        if (cam is null)
        {
            // After a gap the old view matrix would smear the first new frame.
            hasPrevious = false;
            return;
        }
        clock.Restart();
        frame++;
        drawCalls = 0;
        triangles = 0;
        // A minimised window can report a size of zero, which would break the aspect ratio and the
        // targets.
        var sw = Math.Max(1, Screen.width);
        var sh = Math.Max(1, Screen.height);
        // The SMAA modes also render at a larger size, which is scaled down at the end.
        var supersample = cam.antialiasing switch
        {
            AntialiasingMode.SMAALow => 1.5f,
            AntialiasingMode.SMAAHigh => 2f,
            _ => 1f,
        };
        var scale = Math.Clamp(RenderSettings.renderScale, 0.25f, 2f) * supersample;
        // 1280 by 720 at scale 1 with SMAAHigh renders at 2560 by 1440; a screen 3840 wide would
        // ask for 7680 and is held at 4096.
        var w = Math.Clamp((int)MathF.Round(sw * scale), 16, 4096);
        var h = Math.Clamp((int)MathF.Round(sh * scale), 16, 4096);
        EnsureTargets(w, h, sw, sh);

        var view = cam.worldToCameraMatrix;
        // Uses the screen's aspect ratio, since clamping can change that of the render target and
        // the image is stretched back to screen shape at the end.
        var proj = cam.ProjectionFor((float)sw / sh);
        var vp = view * proj;
        var camPos = cam.transform.position;
        var camForward = cam.transform.forward;
        var camUp = cam.transform.up;
        var light = Light.main;
        // Without a main light a fixed slanting direction still places the sun in the sky and
        // gives the shadow-free shading a direction.
        var lightDir = light is not null ? light.transform.forward : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lightVP = Matrix4x4.Identity;
        // 0 means no shadows and skips the depth pass; otherwise the light's own setting goes to
        // the shader as a number.
        var shadowMode = light is { shadows: not LightShadows.None } && light.shadowStrength > 0f ? (int)light.shadows : 0;

        // Comes before the shadow pass, which draws the casters gathered here.
        var rendered = Collect(cam, vp, camPos, out var culled);
        if (shadowMode != 0)
        {
            lightVP = LightMatrix(camPos + camForward * (ShadowHalfExtent * 0.6f), lightDir);
            DrawShadows(lightVP, camPos, camForward, camUp);
        }

        RL.BeginTextureMode(scene!.texture);
        // The depth clear below has no effect while depth writes are off.
        Rlgl.EnableDepthMask();
        var bg = cam.backgroundColor;
        RL.ClearBackground(new Raylib_cs.Color(EColor.ToByte(bg.r), EColor.ToByte(bg.g), EColor.ToByte(bg.b), (byte)255));
        if (cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } skyMaterial)
        {
            DrawSky(skyMaterial, vp, lightDir, w, h);
        }
        // Sends out the queued sky before the state changes, so it is not drawn with the mesh
        // settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Front faces wind clockwise on screen with the engine's matrices; GL's front is the other way.
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        SetFrameUniforms(lit, vp, lightVP, camPos, camForward, camUp, light, lightDir, shadowMode);
        // Material values may have changed since last frame, so nothing remembered from then
        // counts.
        boundMaterial = null;
        foreach (var item in opaque)
        {
            if (IsPicture(item.material))
            {
                DrawPicture(item, vp);
                // DrawLit does not bind its shader, and DrawPicture has just bound another.
                Rlgl.EnableShader(lit.Id);
                boundMaterial = null;
            }
            else
            {
                DrawLit(item, false);
            }
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Blended surfaces are hidden by nearer solid ones but write no depth, so they do not cut
        // out what is drawn after them.
        Rlgl.DisableDepthMask();
        // Makes the first blended item send its values again, including the transparentPass flag.
        boundMaterial = null;
        foreach (var item in blended)
        {
            if (item.material.shader == Shader.Grid)
            {
                DrawGrid(item, vp, camPos);
                Rlgl.EnableShader(lit.Id);
                boundMaterial = null;
            }
            else
            {
                DrawLit(item, true);
            }
        }
        Rlgl.EnableBackfaceCulling();
        // Back to raylib's usual culling, which its own quads need.
        Rlgl.SetCullFace(1);
        Rlgl.DisableVertexArray();
        var particleCount = DrawParticlesAndLines(view, proj, camPos);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        RL.EndTextureMode();

        // Must run before previousViewProjection is overwritten, as motion blur compares the two
        // views.
        PostProcess(cam, vp, w, h, sw, sh);
        if (DebugShadowMap && shadow is not null)
        {
            RL.DrawTexturePro(shadow.texture.Depth, new Rectangle(0, 0, ShadowMapSize, -ShadowMapSize), new Rectangle(0, 0, 400, 400), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        SceneImage = final!.texture;
        previousViewProjection = vp;
        hasPrevious = true;
        // Comes after all drawing, so a released mesh is not freed while a list still has to draw
        // it.
        EvictUnused();
        clock.Stop();
        // The clock covers the time to prepare and submit the frame, not the time the GPU takes to
        // finish it.
        LastFrame = new RenderStatistics(drawCalls, triangles, rendered, culled, clock.Elapsed.TotalMilliseconds, particleCount);
    }

    /// <summary>
    /// The negative source height flips the image, because GL stores render textures bottom row
    /// first.
    /// </summary>
    private void Blit(RenderTarget source, int w, int h)
        => RL.DrawTexturePro(source.texture.Texture, new Rectangle(0, 0, source.width, -source.height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);

    /// <summary>
    /// Recreates targets only when a size changes. The render-size group and the final image are
    /// checked apart, as a new render scale leaves the screen size alone.
    /// </summary>
    private void EnsureTargets(int w, int h, int sw, int sh)
    {
        if (scene is null || scene.width != w || scene.height != h)
        {
            scene?.Unload();
            pingA?.Unload();
            pingB?.Unload();
            // Only the scene gets depth: surfaces are tested against it and motion blur reads it,
            // while the other two just take full-screen copies.
            scene = RenderTarget.Create(w, h, true, true);
            pingA = RenderTarget.Create(w, h, true, false);
            pingB = RenderTarget.Create(w, h, true, false);
            // The next frame starts its motion blur history afresh at the new size.
            hasPrevious = false;
        }
        if (final is null || final.width != sw || final.height != sh)
        {
            final?.Unload();
            final = RenderTarget.Create(sw, sh, true, false);
        }
        shadow ??= RenderTarget.Create(ShadowMapSize, ShadowMapSize, false, true);
    }

    /// <summary>
    /// Frees the GPU objects, and must run while the GL context still exists.
    /// </summary>
    public void Shutdown()
    {
        foreach (var g in meshes.Values)
        {
            g.Unload();
        }
        meshes.Clear();
        textures.Dispose();
        scene?.Unload();
        pingA?.Unload();
        pingB?.Unload();
        final?.Unload();
        shadow?.Unload();
        // Shaders and the white texture exist as a full set only when Initialise ran to its end.
        if (ready)
        {
            foreach (var s in new[] { lit, depthOnly, grid, sky, particle, copy, motionBlur, fxaa, textured })
            {
                RL.UnloadShader(s);
            }
            RL.UnloadTexture(white);
        }
        SceneImage = null;
    }
}
