using System.Diagnostics;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Raylib_cs;
using Camera = Korvex.Engine.Rendering.Camera;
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
public sealed unsafe class SceneRenderer : IRaylibModule
{
    private const int ShadowMapSize = 2048;
    private const float ShadowHalfExtent = 38f;
    private const long EvictAfterFrames = 1800;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(uint, string), int> locations = [];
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
    private Material? boundMaterial;
    private int drawCalls;
    private long triangles;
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
        var img = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
        white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        ready = true;
    }

    private static RShader Load(string vs, string fs, string what)
    {
        var s = RL.LoadShaderFromMemory(vs, fs);
        if (!RL.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the {what} shader did not compile (see the log above)");
        }
        return s;
    }

    public void Draw()
    {
        SceneImage = null;
        if (!ready || !EngineRuntime.HasCurrent)
        {
            return;
        }
        var cam = Camera.main;
        if (cam is null)
        {
            hasPrevious = false;
            return;
        }
        clock.Restart();
        frame++;
        drawCalls = 0;
        triangles = 0;
        var sw = Math.Max(1, Screen.width);
        var sh = Math.Max(1, Screen.height);
        var supersample = cam.antialiasing switch
        {
            AntialiasingMode.SMAALow => 1.5f,
            AntialiasingMode.SMAAHigh => 2f,
            _ => 1f,
        };
        var scale = Math.Clamp(RenderSettings.renderScale, 0.25f, 2f) * supersample;
        var w = Math.Clamp((int)MathF.Round(sw * scale), 16, 4096);
        var h = Math.Clamp((int)MathF.Round(sh * scale), 16, 4096);
        EnsureTargets(w, h, sw, sh);

        var view = cam.worldToCameraMatrix;
        var proj = cam.ProjectionFor((float)sw / sh);
        var vp = view * proj;
        var camPos = cam.transform.position;
        var camForward = cam.transform.forward;
        var camUp = cam.transform.up;
        var light = Light.main;
        var lightDir = light is not null ? light.transform.forward : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lightVP = Matrix4x4.Identity;
        var shadowMode = light is { shadows: not LightShadows.None } && light.shadowStrength > 0f ? (int)light.shadows : 0;

        var rendered = Collect(cam, vp, camPos, out var culled);
        if (shadowMode != 0)
        {
            lightVP = LightMatrix(camPos + camForward * (ShadowHalfExtent * 0.6f), lightDir);
            DrawShadows(lightVP, camPos, camForward, camUp);
        }

        RL.BeginTextureMode(scene!.texture);
        Rlgl.EnableDepthMask();
        var bg = cam.backgroundColor;
        RL.ClearBackground(new Raylib_cs.Color(EColor.ToByte(bg.r), EColor.ToByte(bg.g), EColor.ToByte(bg.b), (byte)255));
        if (cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } skyMaterial)
        {
            DrawSky(skyMaterial, vp, lightDir, w, h);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Front faces wind clockwise on screen with the engine's matrices; GL's front is the other way.
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        SetFrameUniforms(lit, vp, lightVP, camPos, camForward, camUp, light, lightDir, shadowMode);
        boundMaterial = null;
        foreach (var item in opaque)
        {
            if (IsPicture(item.material))
            {
                DrawPicture(item, vp);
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
        Rlgl.DisableDepthMask();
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
        Rlgl.SetCullFace(1);
        Rlgl.DisableVertexArray();
        var particleCount = DrawParticlesAndLines(view, proj, camPos);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        RL.EndTextureMode();

        var source = scene;
        if (cam.postProcessing && RenderSettings.motionBlur && hasPrevious)
        {
            var dst = pingA!;
            RL.BeginTextureMode(dst.texture);
            RL.BeginShaderMode(motionBlur);
            Matrix4x4.Invert(vp, out var invVp);
            SetMatrix(motionBlur, "invViewProjection", invVp);
            SetMatrix(motionBlur, "previousViewProjection", previousViewProjection);
            SetFloat(motionBlur, "intensity", Math.Clamp(RenderSettings.motionBlurIntensity, 0f, 2f));
            SetSampler(motionBlur, "depthTexture", source.texture.Depth, 1);
            Blit(source, w, h);
            RL.EndShaderMode();
            RL.EndTextureMode();
            source = dst;
        }
        if (cam.antialiasing != AntialiasingMode.None)
        {
            var dst = source == pingA ? pingB! : pingA!;
            RL.BeginTextureMode(dst.texture);
            RL.BeginShaderMode(fxaa);
            SetVec2(fxaa, "texel", new Vector2(1f / w, 1f / h));
            Blit(source, w, h);
            RL.EndShaderMode();
            RL.EndTextureMode();
            source = dst;
        }
        RL.BeginTextureMode(final!.texture);
        RL.BeginShaderMode(copy);
        SetFloat(copy, "vignette", Math.Clamp(cam.vignette, 0f, 1f));
        Blit(source, sw, sh);
        RL.EndShaderMode();
        RL.EndTextureMode();

        RL.BeginShaderMode(copy);
        SetFloat(copy, "vignette", 0f);
        Blit(final, sw, sh);
        RL.EndShaderMode();
        if (DebugShadowMap && shadow is not null)
        {
            RL.DrawTexturePro(shadow.texture.Depth, new Rectangle(0, 0, ShadowMapSize, -ShadowMapSize), new Rectangle(0, 0, 400, 400), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        SceneImage = final.texture;
        previousViewProjection = vp;
        hasPrevious = true;
        EvictUnused();
        clock.Stop();
        LastFrame = new RenderStatistics(drawCalls, triangles, rendered, culled, clock.Elapsed.TotalMilliseconds, particleCount);
    }

    private readonly record struct DrawItem(Material material, GpuMesh mesh, Matrix4x4 model, Bounds worldBounds, float distance, int triangles);

    private int Collect(Camera cam, Matrix4x4 vp, Vector3 camPos, out int culled)
    {
        opaque.Clear();
        blended.Clear();
        casters.Clear();
        culled = 0;
        var planes = FrustumPlanes(vp);
        var count = 0;
        foreach (var r in host.Runtime.FindComponents<MeshRenderer>(includeInactive: false))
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
            var c = a.material.GetHashCode().CompareTo(b.material.GetHashCode());
            return c != 0 ? c : a.distance.CompareTo(b.distance);
        });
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

    private void DrawShadows(Matrix4x4 lightVP, Vector3 camPos, Vector3 camForward, Vector3 camUp)
    {
        RL.BeginTextureMode(shadow!.texture);
        Rlgl.DrawRenderBatchActive();
        // A clear leaves depth alone while depth writes are off, and whatever drew before may have left them off.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depthOnly.Id);
        SetMatrix(depthOnly, "matLightVP", lightVP);
        SetDisplacement(depthOnly, camPos, camForward, camUp);
        var centre = camPos + camForward * (ShadowHalfExtent * 0.6f);
        var reach = ShadowHalfExtent * 1.5f;
        foreach (var c in casters)
        {
            var b = c.worldBounds;
            if (Vector3.Distance(b.center, centre) - b.extents.Length() > reach)
            {
                continue;
            }
            SetMatrix(depthOnly, "matModel", c.model);
            c.mesh.Draw();
            drawCalls++;
            triangles += c.triangles;
        }
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
    }

    private static Matrix4x4 LightMatrix(Vector3 focus, Vector3 dir)
    {
        var rot = Core.Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        // Snap the focus to whole shadow-map texels so shadows do not crawl as the camera moves.
        var texel = ShadowHalfExtent * 2f / ShadowMapSize;
        var f = Vector3.Transform(focus, toLight);
        f = new Vector3(MathF.Floor(f.X / texel) * texel, MathF.Floor(f.Y / texel) * texel, f.Z);
        const float depth = 120f;
        var view = toLight * Matrix4x4.CreateTranslation(-f.X, -f.Y, -f.Z + depth * 0.5f);
        var ortho = new Matrix4x4
        {
            M11 = 1f / ShadowHalfExtent,
            M22 = 1f / ShadowHalfExtent,
            M33 = 2f / depth,
            M43 = -1f,
            M44 = 1f,
        };
        return view * ortho;
    }

    private void SetFrameUniforms(RShader s, Matrix4x4 vp, Matrix4x4 lightVP, Vector3 camPos, Vector3 camForward, Vector3 camUp, Light? light, Vector3 lightDir, int shadowMode)
    {
        Rlgl.EnableShader(s.Id);
        SetMatrix(s, "matVP", vp);
        SetMatrix(s, "matLightVP", lightVP);
        SetDisplacement(s, camPos, camForward, camUp);
        SetVec3(s, "lightDir", lightDir);
        var lc = light is not null ? light.color * light.intensity : EColor.black;
        SetVec3(s, "lightColour", new Vector3(lc.r, lc.g, lc.b));
        var amb = RenderSettings.ambientLight;
        SetVec3(s, "ambient", new Vector3(amb.r, amb.g, amb.b));
        SetFog(s);
        SetInt(s, "shadowMode", shadowMode);
        SetFloat(s, "shadowStrength", light?.shadowStrength ?? 0f);
        SetFloat(s, "shadowTexel", 1f / ShadowMapSize);
        SetSampler(s, "shadowMap", shadow?.texture.Depth ?? white, 1);
    }

    private void SetDisplacement(RShader s, Vector3 camPos, Vector3 camForward, Vector3 camUp)
    {
        SetInt(s, "displacementOn", Shader.IsKeywordEnabled("VERTEX_DISPLACEMENT_ON") ? 1 : 0);
        SetFloat(s, "displacementStrength", RenderSettings.vertexDisplacementStrength);
        SetVec3(s, "cameraPos", camPos);
        SetVec3(s, "cameraForward", camForward);
        SetVec3(s, "cameraUp", camUp);
    }

    private void SetFog(RShader s)
    {
        var fc = RenderSettings.fogColor;
        SetVec3(s, "fogColour", new Vector3(fc.r, fc.g, fc.b));
        SetVec2(s, "fogRange", new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        SetInt(s, "fogOn", RenderSettings.fog ? 1 : 0);
    }

    private void DrawLit(in DrawItem item, bool transparentPass)
    {
        var m = item.material;
        if (!ReferenceEquals(m, boundMaterial))
        {
            boundMaterial = m;
            SetColour(lit, "baseColour", m.HasColor("BaseColour") ? m.color : EColor.white);
            var opacity = m.GetFloat("Opacity", 1f);
            SetFloat(lit, "opacity", opacity);
            SetInt(lit, "advanced", m.GetFloat("Advanced") > 0.5f ? 1 : 0);
            SetColour(lit, "edgeColour", m.HasColor("EdgeColour") ? m.GetColor("EdgeColour") : EColor.white);
            SetFloat(lit, "edgeWidth", m.GetFloat("EdgeWidth", 0.05f));
            SetFloat(lit, "edgeGlow", m.GetFloat("EdgeGlow"));
            SetFloat(lit, "specular", m.GetFloat("Specular"));
            SetFloat(lit, "shininess", m.GetFloat("Shininess", 32f));
            SetColour(lit, "rimColour", m.HasColor("RimColour") ? m.GetColor("RimColour") : EColor.white);
            SetFloat(lit, "rimStrength", m.GetFloat("RimStrength"));
            SetFloat(lit, "detail", m.GetFloat("Detail"));
            SetInt(lit, "closeFade", m.IsKeywordEnabled("CLOSE_FADE_ON") || Shader.IsKeywordEnabled("CLOSE_FADE_ON") ? 1 : 0);
            SetInt(lit, "transparentPass", transparentPass ? 1 : 0);
            var laneFloor = m.IsKeywordEnabled("LANE_FLOOR_ON");
            SetInt(lit, "laneFloor", laneFloor ? 1 : 0);
            if (laneFloor)
            {
                SetColour(lit, "floorColour", m.HasColor("FloorColour") ? m.GetColor("FloorColour") : new EColor(0.5f, 0.53f, 0.6f));
                SetColour(lit, "floorLine", m.HasColor("FloorLine") ? m.GetColor("FloorLine") : new EColor(0.35f, 0.38f, 0.45f));
                SetColour(lit, "floorTrim", m.HasColor("FloorTrim") ? m.GetColor("FloorTrim") : EColor.white);
                SetFloat(lit, "floorGlow", m.GetFloat("FloorGlow"));
                SetFloat(lit, "floorTrimGlow", m.GetFloat("FloorTrimGlow"));
            }
        }
        SetMatrix(lit, "matModel", item.model);
        var normal = Matrix4x4.Invert(item.model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        SetMatrix(lit, "matNormal", normal);
        item.mesh.Draw();
        drawCalls++;
        triangles += item.triangles;
    }

    private const string PictureProperty = "MainTex";

    private static bool IsPicture(Material m) => m.shader == Shader.Unlit && m.HasProperty(PictureProperty);

    private void DrawPicture(in DrawItem item, Matrix4x4 vp)
    {
        if (item.material.GetTexture(PictureProperty) is not { } tex)
        {
            return;
        }
        var id = textures.Get(tex, frame);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(textured.Id);
        SetMatrix(textured, "matVP", vp);
        SetMatrix(textured, "matModel", item.model);
        SetColour(textured, "tint", item.material.HasColor("BaseColour") ? item.material.color : EColor.white);
        SetSampler(textured, "picture", new Texture2D { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, 2);
        item.mesh.Draw();
        drawCalls++;
        triangles += item.triangles;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    private void DrawGrid(in DrawItem item, Matrix4x4 vp, Vector3 camPos)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(grid.Id);
        SetMatrix(grid, "matVP", vp);
        SetMatrix(grid, "matModel", item.model);
        SetVec3(grid, "cameraPos", camPos);
        SetColour(grid, "gridColour", item.material.HasColor("GridColour") ? item.material.GetColor("GridColour") : EColor.white);
        SetFog(grid);
        item.mesh.Draw();
        drawCalls++;
        triangles += item.triangles;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    private void DrawSky(Material m, Matrix4x4 vp, Vector3 lightDir, int w, int h)
    {
        RL.BeginShaderMode(sky);
        Matrix4x4.Invert(vp, out var inv);
        SetMatrix(sky, "invViewProjection", inv);
        SetColour(sky, "skyTop", m.GetColor("SkyTop"));
        SetColour(sky, "skyHorizon", m.GetColor("SkyHorizon"));
        SetColour(sky, "skyBottom", m.GetColor("SkyBottom"));
        SetColour(sky, "sunColour", m.GetColor("SunColour"));
        var fc = RenderSettings.fog ? RenderSettings.fogColor : m.GetColor("SkyHorizon");
        SetVec3(sky, "fogColour", new Vector3(fc.r, fc.g, fc.b));
        SetVec3(sky, "sunDir", -lightDir);
        SetFloat(sky, "sunSize", m.GetFloat("SunSize", 0.035f));
        SetFloat(sky, "stars", m.GetFloat("Stars"));
        RL.DrawTexturePro(white, new Rectangle(0, 0, 1, -1), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
        drawCalls++;
    }

    private int DrawParticlesAndLines(Matrix4x4 view, Matrix4x4 proj, Vector3 camPos)
    {
        var systems = host.Runtime.FindComponents<ParticleSystem>(includeInactive: false);
        var lines = host.Runtime.FindComponents<LineRenderer>(includeInactive: false);
        if (systems.Count == 0 && lines.Count == 0)
        {
            return 0;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Matrix4x4.Invert(view, out var camWorld);
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        var total = 0;
        RL.BeginShaderMode(particle);
        SetInt(particle, "roundShape", 1);
        foreach (var ps in systems)
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0)
            {
                continue;
            }
            RL.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            var toWorld = ps.simulationSpace == ParticleSimulationSpace.Local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.particles)
            {
                var pos = Vector3.Transform(p.position, toWorld);
                var size = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                Vector3 a = right * size, b = up * size;
                if (ps.velocityStretch > 0f)
                {
                    var vel = Vector3.TransformNormal(p.velocity, toWorld) * ps.velocityStretch;
                    var toCam = Vector3.Normalize(camPos - pos);
                    var side = Vector3.Cross(vel, toCam);
                    if (side.LengthSquared() > 1e-8f)
                    {
                        a = Vector3.Normalize(side) * size;
                        b = vel * 0.5f + Vector3.Normalize(vel) * size;
                    }
                }
                Rlgl.Color4f(c.r, c.g, c.b, c.a);
                Quad(pos, a, b);
                total++;
            }
            Rlgl.End();
            RL.EndBlendMode();
            drawCalls++;
        }
        SetInt(particle, "roundShape", 0);
        RL.BeginBlendMode(BlendMode.Alpha);
        foreach (var l in lines)
        {
            if (!l.isActiveAndEnabled || l.positions.Count < 2)
            {
                continue;
            }
            DrawLine(l, camPos);
            drawCalls++;
        }
        RL.EndBlendMode();
        RL.EndShaderMode();
        Rlgl.SetTexture(0);
        return total;
    }

    private static void Quad(Vector3 centre, Vector3 a, Vector3 b)
    {
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(centre.X - a.X - b.X, centre.Y - a.Y - b.Y, centre.Z - a.Z - b.Z);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(centre.X - a.X + b.X, centre.Y - a.Y + b.Y, centre.Z - a.Z + b.Z);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(centre.X + a.X + b.X, centre.Y + a.Y + b.Y, centre.Z + a.Z + b.Z);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(centre.X + a.X - b.X, centre.Y + a.Y - b.Y, centre.Z + a.Z - b.Z);
    }

    private static void DrawLine(LineRenderer l, Vector3 camPos)
    {
        var pts = l.useWorldSpace ? l.positions : l.positions.Select(p => l.transform.TransformPoint(p)).ToList();
        if (l.loop)
        {
            pts = [.. pts, pts[0]];
        }
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            float t0 = (float)i / (pts.Count - 1), t1 = (float)(i + 1) / (pts.Count - 1);
            var p0 = pts[i];
            var p1 = pts[i + 1];
            var seg = p1 - p0;
            if (seg.LengthSquared() < 1e-10f)
            {
                continue;
            }
            var side = Vector3.Cross(seg, camPos - (p0 + p1) * 0.5f);
            if (side.LengthSquared() < 1e-10f)
            {
                continue;
            }
            side = Vector3.Normalize(side);
            var w0 = Mathf.Lerp(l.startWidth, l.endWidth, t0) * 0.5f;
            var w1 = Mathf.Lerp(l.startWidth, l.endWidth, t1) * 0.5f;
            var c0 = EColor.Lerp(l.startColor, l.endColor, t0);
            var c1 = EColor.Lerp(l.startColor, l.endColor, t1);
            Rlgl.Color4f(c0.r, c0.g, c0.b, c0.a);
            Rlgl.Vertex3f(p0.X - side.X * w0, p0.Y - side.Y * w0, p0.Z - side.Z * w0);
            Rlgl.Color4f(c1.r, c1.g, c1.b, c1.a);
            Rlgl.Vertex3f(p1.X - side.X * w1, p1.Y - side.Y * w1, p1.Z - side.Z * w1);
            Rlgl.Vertex3f(p1.X + side.X * w1, p1.Y + side.Y * w1, p1.Z + side.Z * w1);
            Rlgl.Color4f(c0.r, c0.g, c0.b, c0.a);
            Rlgl.Vertex3f(p0.X + side.X * w0, p0.Y + side.Y * w0, p0.Z + side.Z * w0);
        }
        Rlgl.End();
    }

    private void Blit(RenderTarget source, int w, int h)
        => RL.DrawTexturePro(source.texture.Texture, new Rectangle(0, 0, source.width, -source.height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);

    private void EnsureTargets(int w, int h, int sw, int sh)
    {
        if (scene is null || scene.width != w || scene.height != h)
        {
            scene?.Unload();
            pingA?.Unload();
            pingB?.Unload();
            scene = RenderTarget.Create(w, h, true, true);
            pingA = RenderTarget.Create(w, h, true, false);
            pingB = RenderTarget.Create(w, h, true, false);
            hasPrevious = false;
        }
        if (final is null || final.width != sw || final.height != sh)
        {
            final?.Unload();
            final = RenderTarget.Create(sw, sh, true, false);
        }
        shadow ??= RenderTarget.Create(ShadowMapSize, ShadowMapSize, false, true);
    }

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
            var r = b.extents.X * MathF.Abs(n.X) + b.extents.Y * MathF.Abs(n.Y) + b.extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.center) + plane.W + r < 0f)
            {
                return false;
            }
        }
        return true;
    }

    // ----- uniforms -----

    // Uniforms go to the program in use, and raylib's shader mode only switches programs when its
    // batch is drawn, so every setter makes its shader current first.
    private int Loc(RShader s, string name)
    {
        Rlgl.EnableShader(s.Id);
        if (!locations.TryGetValue((s.Id, name), out var l))
        {
            l = RL.GetShaderLocation(s, name);
            locations[(s.Id, name)] = l;
        }
        return l;
    }

    private void SetMatrix(RShader s, string name, Matrix4x4 m)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(m));
        }
    }

    private void SetFloat(RShader s, string name, float v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private void SetInt(RShader s, string name, int v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Int, 1);
        }
    }

    private void SetVec2(RShader s, string name, Vector2 v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    private void SetVec3(RShader s, string name, Vector3 v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private void SetColour(RShader s, string name, EColor c)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private void SetSampler(RShader s, string name, Texture2D tex, int slot)
    {
        var l = Loc(s, name);
        if (l < 0)
        {
            return;
        }
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(tex.Id);
        Rlgl.SetUniform(l, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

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
