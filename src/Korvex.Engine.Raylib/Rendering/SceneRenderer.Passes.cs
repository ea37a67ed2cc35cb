/*
 * Issues the draw calls of a frame, one method per kind of pass, in the order that Draw calls
 * them. Meshes go straight to GL with a shader bound by hand, while sky, particles, lines and
 * post-processing go through raylib's batch, so the batch must be flushed where the two meet. The
 * methods share the uniform setter, the draw and triangle counters and boundMaterial, which
 * remembers whose values the lit shader holds. A method that binds another shader leaves it bound,
 * and its caller must bind lit again before the next DrawLit.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Raylib_cs;
using EColor = Korvex.Engine.Core.Color;
using Material = Korvex.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using Shader = Korvex.Engine.Rendering.Shader;
using Texture2D = Raylib_cs.Texture2D;

namespace Korvex.Engine.Raylib.Rendering;

// The passes of one frame: shadow depth, sky, lit and grid surfaces, particles and lines, and the uniforms each pass sets.
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Fills the shadow target's depth from the light's view. Needs casters filled by Collect and
    /// the same matrix that SetFrameUniforms later gives the lit shader, or shadows would land in
    /// the wrong place.
    /// </summary>
    private void DrawShadows(Matrix4x4 lightVP, Vector3 camPos, Vector3 camForward, Vector3 camUp)
    {
        RL.BeginTextureMode(shadow!.texture);
        Rlgl.DrawRenderBatchActive();
        // A clear leaves depth alone while depth writes are off, and whatever drew before may have left them off.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both sides of a surface write depth, so open or single-sided meshes cast a shadow
        // whichever way they face the light.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depthOnly.Id);
        uniforms.SetMatrix(depthOnly, "matLightVP", lightVP);
        // The depth shader gets the same displacement inputs as the lit one, so shadows follow the
        // displaced shapes.
        SetDisplacement(depthOnly, camPos, camForward, camUp);
        // The same focus as Draw hands to LightMatrix: 38 * 0.6 = 22.8 units ahead of the camera.
        // The reach of 57 exceeds the half-diagonal of the map's square, about 53.7, so the
        // corners are covered too.
        var centre = camPos + camForward * (ShadowHalfExtent * 0.6f);
        var reach = ShadowHalfExtent * 1.5f;
        foreach (var c in casters)
        {
            var b = c.worldBounds;
            // Subtracting the box's half-diagonal tests its nearest possible point: a centre 60
            // away with a half-diagonal of 5 gives 55 and is drawn.
            if (Vector3.Distance(b.center, centre) - b.extents.Length() > reach)
            {
                continue;
            }
            uniforms.SetMatrix(depthOnly, "matModel", c.model);
            c.mesh.Draw();
            drawCalls++;
            triangles += c.triangles;
        }
        Rlgl.DisableVertexArray();
        // Puts back the state that 2D drawing outside this pass relies on.
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
    }

    /// <summary>
    /// Builds the world-to-clip matrix of a directional light: rotate into the light's axes, move
    /// the focus to the middle of the volume, then scale the 76 by 76 by 120 unit box to the clip
    /// cube.
    /// </summary>
    private static Matrix4x4 LightMatrix(Vector3 focus, Vector3 dir)
    {
        // An up vector nearly parallel to the light gives no stable sideways axis, so steep lights
        // use Z. The renderer's fallback direction has Y of about -0.89 and still uses Y.
        var rot = Core.Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rot));
        // Snap the focus to whole shadow-map texels so shadows do not crawl as the camera moves.
        var texel = ShadowHalfExtent * 2f / ShadowMapSize;
        var f = Vector3.Transform(focus, toLight);
        // One texel is 76 / 2048, about 0.0371 units, so an X of 1.0 becomes 26 texels, about
        // 0.965. Z stays as it is, since it shifts depth and not the texel grid.
        f = new Vector3(MathF.Floor(f.X / texel) * texel, MathF.Floor(f.Y / texel) * texel, f.Z);
        const float depth = 120f;
        var view = toLight * Matrix4x4.CreateTranslation(-f.X, -f.Y, -f.Z + depth * 0.5f);
        // Depth runs from -1 to 1 as GL expects: z = 0 maps to -1, the focus at 60 to 0, and 120
        // to 1.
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

    /// <summary>
    /// Sends the lit shader what stays the same for the whole frame. GL keeps uniforms with their
    /// program, so they survive a switch to another shader and back, and only the values per
    /// material and per item need sending again.
    /// </summary>
    private void SetFrameUniforms(RShader s, Matrix4x4 vp, Matrix4x4 lightVP, Vector3 camPos, Vector3 camForward, Vector3 camUp, Light? light, Vector3 lightDir, int shadowMode)
    {
        Rlgl.EnableShader(s.Id);
        uniforms.SetMatrix(s, "matVP", vp);
        uniforms.SetMatrix(s, "matLightVP", lightVP);
        SetDisplacement(s, camPos, camForward, camUp);
        uniforms.SetVec3(s, "lightDir", lightDir);
        // Without a main light the colour is black and the strength 0, which leaves ambient light
        // alone to light the scene.
        var lc = light is not null ? light.color * light.intensity : EColor.black;
        uniforms.SetVec3(s, "lightColour", new Vector3(lc.r, lc.g, lc.b));
        var amb = RenderSettings.ambientLight;
        uniforms.SetVec3(s, "ambient", new Vector3(amb.r, amb.g, amb.b));
        SetFog(s);
        uniforms.SetInt(s, "shadowMode", shadowMode);
        uniforms.SetFloat(s, "shadowStrength", light?.shadowStrength ?? 0f);
        uniforms.SetFloat(s, "shadowTexel", 1f / ShadowMapSize);
        uniforms.SetSampler(s, "shadowMap", shadow?.texture.Depth ?? white, 1);
        uniforms.SetFloat(s, "time", Time.time);
        uniforms.SetFloat(s, "darkness", Darkness(light, amb));
    }

    /// <summary>0 in daylight, 1 in the dimmest light: how much outlines and lane seams should light up on their own.</summary>
    internal static float Darkness(Light? light, EColor ambient)
    {
        var sun = light is not null ? light.intensity * MathF.Max(light.color.r, MathF.Max(light.color.g, light.color.b)) : 0f;
        var level = sun + MathF.Max(ambient.r, MathF.Max(ambient.g, ambient.b));
        // A level of 1.1 or more gives 0 and 0.35 or less gives 1, with a smoothstep between. For
        // a level of 0.9125, t is 0.25 and the result 0.0625 * 2.5, about 0.156.
        var t = Math.Clamp((1.1f - level) / (1.1f - 0.35f), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Used for both the depth and the lit shader, so a new displacement input added here reaches
    /// shadows and surfaces alike.
    /// </summary>
    private void SetDisplacement(RShader s, Vector3 camPos, Vector3 camForward, Vector3 camUp)
    {
        uniforms.SetInt(s, "displacementOn", Shader.IsKeywordEnabled("VERTEX_DISPLACEMENT_ON") ? 1 : 0);
        uniforms.SetFloat(s, "displacementStrength", RenderSettings.vertexDisplacementStrength);
        uniforms.SetVec3(s, "cameraPos", camPos);
        uniforms.SetVec3(s, "cameraForward", camForward);
        uniforms.SetVec3(s, "cameraUp", camUp);
    }

    /// <summary>
    /// Shared by lit and grid, so the floor grid fades with the same fog as the objects on it. The
    /// shader must be bound first.
    /// </summary>
    private void SetFog(RShader s)
    {
        var fc = RenderSettings.fogColor;
        uniforms.SetVec3(s, "fogColour", new Vector3(fc.r, fc.g, fc.b));
        uniforms.SetVec2(s, "fogRange", new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        uniforms.SetInt(s, "fogOn", RenderSettings.fog ? 1 : 0);
    }

    /// <summary>
    /// Draws one item with the lit shader, which the caller must have bound and prepared through
    /// SetFrameUniforms.
    /// </summary>
    private void DrawLit(in DrawItem item, bool transparentPass)
    {
        var m = item.material;
        // Neighbours with the same material skip the whole block. The pass flag is sent in here
        // too, so Draw must clear boundMaterial when the pass changes, and at each new frame so
        // that edited material values are picked up.
        if (!ReferenceEquals(m, boundMaterial))
        {
            boundMaterial = m;
            uniforms.SetColour(lit, "baseColour", m.HasColor("BaseColour") ? m.color : EColor.white);
            var opacity = m.GetFloat("Opacity", 1f);
            uniforms.SetFloat(lit, "opacity", opacity);
            // Switches stored as floats count as on above 0.5.
            uniforms.SetInt(lit, "advanced", m.GetFloat("Advanced") > 0.5f ? 1 : 0);
            uniforms.SetColour(lit, "edgeColour", m.HasColor("EdgeColour") ? m.GetColor("EdgeColour") : EColor.white);
            uniforms.SetFloat(lit, "edgeWidth", m.GetFloat("EdgeWidth", 0.05f));
            uniforms.SetFloat(lit, "edgeGlow", m.GetFloat("EdgeGlow"));
            uniforms.SetFloat(lit, "specular", m.GetFloat("Specular"));
            uniforms.SetFloat(lit, "shininess", m.GetFloat("Shininess", 32f));
            uniforms.SetColour(lit, "rimColour", m.HasColor("RimColour") ? m.GetColor("RimColour") : EColor.white);
            uniforms.SetFloat(lit, "rimStrength", m.GetFloat("RimStrength"));
            uniforms.SetFloat(lit, "detail", m.GetFloat("Detail"));
            // Either the material's own keyword or the global one turns the fade on.
            uniforms.SetInt(lit, "closeFade", m.IsKeywordEnabled("CLOSE_FADE_ON") || Shader.IsKeywordEnabled("CLOSE_FADE_ON") ? 1 : 0);
            uniforms.SetInt(lit, "transparentPass", transparentPass ? 1 : 0);
            var laneFloor = m.IsKeywordEnabled("LANE_FLOOR_ON");
            uniforms.SetInt(lit, "laneFloor", laneFloor ? 1 : 0);
            // Other materials leave the previous floor values in the shader, where the laneFloor
            // flag of 0 marks them as not in use.
            if (laneFloor)
            {
                uniforms.SetColour(lit, "floorColour", m.HasColor("FloorColour") ? m.GetColor("FloorColour") : new EColor(0.5f, 0.53f, 0.6f));
                uniforms.SetColour(lit, "floorLine", m.HasColor("FloorLine") ? m.GetColor("FloorLine") : new EColor(0.35f, 0.38f, 0.45f));
                uniforms.SetColour(lit, "floorTrim", m.HasColor("FloorTrim") ? m.GetColor("FloorTrim") : EColor.white);
                uniforms.SetFloat(lit, "floorGlow", m.GetFloat("FloorGlow"));
                uniforms.SetFloat(lit, "floorTrimGlow", m.GetFloat("FloorTrimGlow"));
            }
        }
        uniforms.SetMatrix(lit, "matModel", item.model);
        // Normals need the inverse transpose to stay at right angles to a surface under uneven
        // scale: stretching X by 2 multiplies a normal's X by 0.5. A model flattened to zero scale
        // has no inverse and falls back to identity.
        var normal = Matrix4x4.Invert(item.model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        uniforms.SetMatrix(lit, "matNormal", normal);
        item.mesh.Draw();
        drawCalls++;
        triangles += item.triangles;
    }

    private const string PictureProperty = "MainTex";

    /// <summary>
    /// True even while the texture is still null, which is how Collect recognises a picture that
    /// has not arrived.
    /// </summary>
    private static bool IsPicture(Material m) => m.shader == Shader.Unlit && m.HasProperty(PictureProperty);

    /// <summary>
    /// Draws a textured surface visible from both sides. It binds its own shader and sends the view
    /// matrix itself, so the caller has to bind lit again.
    /// </summary>
    private void DrawPicture(in DrawItem item, Matrix4x4 vp)
    {
        if (item.material.GetTexture(PictureProperty) is not { } tex)
        {
            return;
        }
        // Uploads or refreshes the pixels if needed and marks the texture as used this frame,
        // which keeps it from eviction.
        var id = textures.Get(tex, frame);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(textured.Id);
        uniforms.SetMatrix(textured, "matVP", vp);
        uniforms.SetMatrix(textured, "matModel", item.model);
        uniforms.SetColour(textured, "tint", item.material.HasColor("BaseColour") ? item.material.color : EColor.white);
        // Slot 2 leaves the shadow map in slot 1, where lit surfaces drawn next still need it.
        uniforms.SetSampler(textured, "picture", new Texture2D { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, 2);
        item.mesh.Draw();
        drawCalls++;
        triangles += item.triangles;
        Rlgl.EnableBackfaceCulling();
        // Returns to the face setting Draw chose for engine meshes, not to raylib's own.
        Rlgl.SetCullFace(0);
    }

    /// <summary>
    /// Works like DrawPicture: visible from both sides, own shader, and lit must be bound again
    /// afterwards.
    /// </summary>
    private void DrawGrid(in DrawItem item, Matrix4x4 vp, Vector3 camPos)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(grid.Id);
        uniforms.SetMatrix(grid, "matVP", vp);
        uniforms.SetMatrix(grid, "matModel", item.model);
        uniforms.SetVec3(grid, "cameraPos", camPos);
        uniforms.SetColour(grid, "gridColour", item.material.HasColor("GridColour") ? item.material.GetColor("GridColour") : EColor.white);
        SetFog(grid);
        item.mesh.Draw();
        drawCalls++;
        triangles += item.triangles;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    /// <summary>
    /// Covers the target with one rectangle through raylib's batch and lets the fragment shader
    /// colour it. Draw calls it before depth testing is switched on, so everything later lands on
    /// top.
    /// </summary>
    private void DrawSky(Material m, Matrix4x4 vp, Vector3 lightDir, int w, int h)
    {
        RL.BeginShaderMode(sky);
        // The inverse lets the shader turn a screen position back into a view direction.
        Matrix4x4.Invert(vp, out var inv);
        uniforms.SetMatrix(sky, "invViewProjection", inv);
        uniforms.SetColour(sky, "skyTop", m.GetColor("SkyTop"));
        uniforms.SetColour(sky, "skyHorizon", m.GetColor("SkyHorizon"));
        uniforms.SetColour(sky, "skyBottom", m.GetColor("SkyBottom"));
        uniforms.SetColour(sky, "sunColour", m.GetColor("SunColour"));
        // With fog off the horizon colour stands in, so the sky shows no band in an unused fog
        // colour.
        var fc = RenderSettings.fog ? RenderSettings.fogColor : m.GetColor("SkyHorizon");
        uniforms.SetVec3(sky, "fogColour", new Vector3(fc.r, fc.g, fc.b));
        // lightDir is the way the light travels; the sun lies the opposite way.
        uniforms.SetVec3(sky, "sunDir", -lightDir);
        uniforms.SetFloat(sky, "sunSize", m.GetFloat("SunSize", 0.035f));
        uniforms.SetFloat(sky, "stars", m.GetFloat("Stars"));
        RL.DrawTexturePro(white, new Rectangle(0, 0, 1, -1), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
        drawCalls++;
    }

    /// <summary>
    /// Draws camera-facing quads through raylib's immediate mode into the scene target and returns
    /// the number of particles; lines add only to the draw calls. It runs after the surfaces, with
    /// depth tested but not written.
    /// </summary>
    private int DrawParticlesAndLines(Matrix4x4 view, Matrix4x4 proj, Vector3 camPos)
    {
        var systems = host.Runtime.ActiveComponents<ParticleSystem>();
        var lines = host.Runtime.ActiveComponents<LineRenderer>();
        if (systems.Count == 0 && lines.Count == 0)
        {
            return 0;
        }
        // Anything still queued must go out under the old matrices before they are replaced.
        Rlgl.DrawRenderBatchActive();
        // The engine's matrices multiply row vectors and raylib's expect columns, hence the
        // transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Matrix4x4.Invert(view, out var camWorld);
        // The first two rows of the camera's world matrix are its right and up axes, which make
        // each quad face the viewer.
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        var total = 0;
        RL.BeginShaderMode(particle);
        uniforms.SetInt(particle, "roundShape", 1);
        foreach (var ps in systems)
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0)
            {
                continue;
            }
            RL.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
            // Particles simulated in local space follow their object; the others are already in
            // world space.
            var toWorld = ps.simulationSpace == ParticleSimulationSpace.Local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            Rlgl.SetTexture(white.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.particles)
            {
                var pos = Vector3.Transform(p.position, toWorld);
                // Half the size, because Quad measures outwards from the centre.
                var size = ps.SizeOf(p) * 0.5f;
                var c = ps.ColorOf(p);
                Vector3 a = right * size, b = up * size;
                if (ps.velocityStretch > 0f)
                {
                    // A direction, so the object's translation must not be added.
                    var vel = Vector3.TransformNormal(p.velocity, toWorld) * ps.velocityStretch;
                    var toCam = Vector3.Normalize(camPos - pos);
                    var side = Vector3.Cross(vel, toCam);
                    // A particle at rest or flying along the line of sight has no usable sideways
                    // axis; it keeps the plain billboard, which also avoids normalising a zero
                    // vector.
                    if (side.LengthSquared() > 1e-8f)
                    {
                        a = Vector3.Normalize(side) * size;
                        // Half the streak plus half the particle size: a stretched velocity of
                        // length 2 with size 0.1 gives 1.1 each way, 2.2 in all, and a width of
                        // 0.2.
                        b = vel * 0.5f + Vector3.Normalize(vel) * size;
                    }
                }
                // Immediate-mode colour applies to the vertices that follow, so it comes before
                // the quad.
                Tint(c);
                Quad(pos, a, b);
                total++;
            }
            Rlgl.End();
            RL.EndBlendMode();
            drawCalls++;
        }
        uniforms.SetInt(particle, "roundShape", 0);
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

    /// <summary>
    /// The immediate-mode colour is stored as bytes: a channel above full strength would wrap round (a bright
    /// orange burst drawn green), so HDR-ish values are held at full strength instead.
    /// </summary>
    private static void Tint(Korvex.Engine.Core.Color c) =>
        Rlgl.Color4f(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));

    /// <summary>
    /// a and b are half-axes. The corners run round the edge in turn; another order would cross the
    /// quad over itself.
    /// </summary>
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

    /// <summary>
    /// Draws a line as one camera-facing quad per segment, with width and colour blended from start
    /// to end. Needs at least two points, which the caller checks.
    /// </summary>
    private static void DrawLine(LineRenderer l, Vector3 camPos)
    {
        var pts = l.useWorldSpace ? l.positions : l.positions.Select(p => l.transform.TransformPoint(p)).ToList();
        if (l.loop)
        {
            // Closes the loop in a new list, so the component's own points stay unchanged.
            pts = [.. pts, pts[0]];
        }
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            // Progress goes by point number and not by length: with five points, the second
            // segment runs from 0.25 to 0.5 however long it is.
            float t0 = (float)i / (pts.Count - 1), t1 = (float)(i + 1) / (pts.Count - 1);
            var p0 = pts[i];
            var p1 = pts[i + 1];
            var seg = p1 - p0;
            // Repeated points have no direction to build a quad from.
            if (seg.LengthSquared() < 1e-10f)
            {
                continue;
            }
            var side = Vector3.Cross(seg, camPos - (p0 + p1) * 0.5f);
            // A segment pointing straight at the camera has no sideways axis and would show no
            // length anyway.
            if (side.LengthSquared() < 1e-10f)
            {
                continue;
            }
            side = Vector3.Normalize(side);
            // Half-widths to either side of the line: going from 0.2 to 0.1, the midpoint is 0.15
            // wide and moves out by 0.075.
            var w0 = Mathf.Lerp(l.startWidth, l.endWidth, t0) * 0.5f;
            var w1 = Mathf.Lerp(l.startWidth, l.endWidth, t1) * 0.5f;
            var c0 = EColor.Lerp(l.startColor, l.endColor, t0);
            var c1 = EColor.Lerp(l.startColor, l.endColor, t1);
            Tint(c0);
            Rlgl.Vertex3f(p0.X - side.X * w0, p0.Y - side.Y * w0, p0.Z - side.Z * w0);
            Tint(c1);
            Rlgl.Vertex3f(p1.X - side.X * w1, p1.Y - side.Y * w1, p1.Z - side.Z * w1);
            Rlgl.Vertex3f(p1.X + side.X * w1, p1.Y + side.Y * w1, p1.Z + side.Z * w1);
            // The last corner lies at the start of the segment again, so the colour goes back with
            // it.
            Tint(c0);
            Rlgl.Vertex3f(p0.X + side.X * w0, p0.Y + side.Y * w0, p0.Z + side.Z * w0);
        }
        Rlgl.End();
    }

    // Motion blur, antialiasing and the vignette into the screen-sized image, then that image onto the screen.
    private void PostProcess(Camera cam, Matrix4x4 vp, int w, int h, int sw, int sh)
    {
        // source follows the newest image from step to step, so a step that is switched off is
        // simply passed over.
        var source = scene!;
        // Blur needs last frame's matrix, which is missing on the first frame, after a resize and
        // after a frame without a camera.
        if (cam.postProcessing && RenderSettings.motionBlur && hasPrevious)
        {
            var dst = pingA!;
            RL.BeginTextureMode(dst.texture);
            RL.BeginShaderMode(motionBlur);
            // Depth and the inverse matrix give a pixel's place in the world, and the previous
            // matrix where that place was on screen a frame ago.
            Matrix4x4.Invert(vp, out var invVp);
            uniforms.SetMatrix(motionBlur, "invViewProjection", invVp);
            uniforms.SetMatrix(motionBlur, "previousViewProjection", previousViewProjection);
            uniforms.SetFloat(motionBlur, "intensity", Math.Clamp(RenderSettings.motionBlurIntensity, 0f, 2f));
            uniforms.SetSampler(motionBlur, "depthTexture", source.texture.Depth, 1);
            Blit(source, w, h);
            RL.EndShaderMode();
            RL.EndTextureMode();
            source = dst;
        }
        if (cam.antialiasing != AntialiasingMode.None)
        {
            // A texture must not be read while it is drawn into: after motion blur the source is
            // pingA and the result goes to pingB, otherwise the source is the scene and pingA is
            // free.
            var dst = source == pingA ? pingB! : pingA!;
            RL.BeginTextureMode(dst.texture);
            RL.BeginShaderMode(fxaa);
            uniforms.SetVec2(fxaa, "texel", new Vector2(1f / w, 1f / h));
            Blit(source, w, h);
            RL.EndShaderMode();
            RL.EndTextureMode();
            source = dst;
        }
        RL.BeginTextureMode(final!.texture);
        RL.BeginShaderMode(copy);
        uniforms.SetFloat(copy, "vignette", Math.Clamp(cam.vignette, 0f, 1f));
        // The change from render size to screen size happens here, so both steps above work at
        // render resolution.
        Blit(source, sw, sh);
        RL.EndShaderMode();
        RL.EndTextureMode();

        RL.BeginShaderMode(copy);
        // The vignette is already in the final image; a second one would darken the edges twice.
        uniforms.SetFloat(copy, "vignette", 0f);
        Blit(final, sw, sh);
        RL.EndShaderMode();
    }
}
