/*
 * Supplies the GLSL text for the backend's programs as compile-time constants, so a mistake in a
 * shader shows up when the driver compiles it and not in the C# build. Vertex and fragment stages
 * meet by name: an "out" of the vertex text has to match the "in" of its fragment partner in name
 * and type. LitVertex, DepthVertex, GridVertex and TexturedVertex each feed the fragment text of
 * the same prefix, while the outputs of ScreenVertex fit the sky, particle, copy, motion blur and
 * FXAA fragments. Uniform names are a contract with the C# code that sets them by string, so
 * rename both sides together.
 */
namespace Korvex.Engine.Raylib.Rendering;

/// <summary>The GLSL of the backend's shaders (OpenGL 3.3 core).</summary>
internal static class ShaderSources
{
    // Shared by the lit shader and the shadow pass so both bend the world the same way.
    private const string Displacement = """
        uniform int displacementOn;
        uniform float displacementStrength;
        uniform vec3 cameraPos;
        uniform vec3 cameraForward;
        uniform vec3 cameraUp;
        vec3 displace(vec3 world)
        {
            if (displacementOn == 1)
            {
                // The lane curves away over the horizon, along the camera's own "down", so it also
                // works with gravity flipped.
                vec3 d = world - cameraPos;
                float ahead = max(dot(d, cameraForward), 0.0);
                world -= cameraUp * ahead * ahead * displacementStrength;
            }
            return world;
        }
        """;

    /// <summary>
    /// Bends the world position before projecting it, and sends the bent position through
    /// matLightVP too, so the shadow lookup agrees with what DepthVertex drew. fragPlain keeps the
    /// unbent position so that the lane floor's pattern doesn't slide as the camera moves. With a
    /// strength of 0.001, a point 10 units ahead drops 0.1 and one 20 ahead drops 0.4; points
    /// behind the camera stay put. The normal is not bent. Displacement joins straight after the
    /// last semicolon, because a raw string has no trailing newline, so it must not begin with a
    /// preprocessor directive.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matVP;
        uniform mat4 matLightVP;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColour;
        out vec4 fragLightClip;
        out vec3 fragLocal;
        out vec3 fragPlain;
        """ + Displacement + """

        void main()
        {
            vec3 plain = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 world = displace(plain);
            fragPlain = plain;
            fragWorld = world;
            fragLocal = vertexPosition;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUv = vertexTexCoord;
            fragColour = vertexColor;
            fragLightClip = matLightVP * vec4(world, 1.0);
            gl_Position = matVP * vec4(world, 1.0);
        }
        """;

    /// <summary>
    /// Works in order: fade, surface colour, molten glow, edges, shadow, light, then fog last so
    /// that glow fades with distance too. Vertex colour above 1 becomes glow: 1.5 gives albedo 1.0
    /// and glow 0.5. Vertex alpha only flags molten faces and never changes opacity. In the opaque
    /// pass, the bayer thresholds run from 1/32 to 31/32, so an alpha of 0.5 keeps 8 pixels of
    /// every 4 by 4 block. Points outside the shadow map count as lit. lightDir points away from
    /// the light and must have unit length. The vertex stage also declares cameraPos, so its type
    /// must stay the same in both.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColour;
        in vec4 fragLightClip;
        in vec3 fragLocal;
        in vec3 fragPlain;
        uniform vec4 baseColour;
        uniform float opacity;
        uniform int advanced;
        uniform vec4 edgeColour;
        uniform float edgeWidth;
        uniform float edgeGlow;
        uniform float specular;
        uniform float shininess;
        uniform vec4 rimColour;
        uniform float rimStrength;
        uniform float detail;
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        uniform int fogOn;
        uniform int closeFade;
        uniform int transparentPass;
        uniform sampler2D shadowMap;
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec3 cameraPos;
        uniform int laneFloor;
        uniform vec4 floorColour;
        uniform vec4 floorLine;
        uniform vec4 floorTrim;
        uniform float floorGlow;
        uniform float floorTrimGlow;
        uniform float time;
        uniform float darkness;
        out vec4 finalColor;

        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        float bayer(vec2 p)
        {
            ivec2 q = ivec2(mod(p, 4.0));
            int m[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
            return (float(m[q.y * 4 + q.x]) + 0.5) / 16.0;
        }

        float shadowAt(vec3 n)
        {
            if (shadowMode == 0)
            {
                return 1.0;
            }
            vec3 p = fragLightClip.xyz / fragLightClip.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
            {
                return 1.0;
            }
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
            float bias = 0.0015 + 0.004 * slope;
            float lit = 0.0;
            if (shadowMode == 1)
            {
                lit = p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0;
            }
            else
            {
                for (int x = -1; x <= 1; x++)
                {
                    for (int y = -1; y <= 1; y++)
                    {
                        lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
                    }
                }
                lit /= 9.0;
            }
            return mix(1.0, lit, shadowStrength);
        }

        // How much of a line of half width hw (in units of c) covers this pixel, for lines where c is a whole
        // number plus a half. Lines thinner than a pixel fade to their coverage instead of shimmering.
        float seam(float c, float hw)
        {
            float d = abs(fract(c) - 0.5);
            float fw = max(fwidth(c), 1e-5);
            float w = max(hw, fw * 0.75);
            return (1.0 - smoothstep(w - fw * 0.75, w + fw * 0.75, d)) * min(hw / w, 1.0);
        }

        // A band of half width hw around d = 0, antialiased over the pixel.
        float band(float d, float hw)
        {
            float fw = max(fwidth(d), 1e-5);
            return 1.0 - smoothstep(hw - fw, hw + fw, abs(d));
        }

        // The lane floor in world units (x across the 21 columns, z along): tiles a block wide between faint
        // grout, panels three columns by six rows between deeper seams, a darker border column and a bright
        // trim at the lane's edges with runway marks along it. Seams, trim and marks may glow at night.
        void laneSurface(vec3 p, out vec3 albedo, out vec3 emission)
        {
            float ax = abs(p.x);
            if (fragLocal.y < 0.49)
            {
                // The slab's sides: a dark skirt under a lit lip.
                float lip = smoothstep(0.36, 0.4, fragLocal.y);
                albedo = mix(floorColour.rgb * 0.45, floorTrim.rgb * 0.8, lip);
                emission = floorTrim.rgb * lip * floorTrimGlow * 0.5;
                return;
            }
            vec2 tile = floor(p.xz + 0.5);
            vec2 panel = vec2(floor(p.x / 3.0 + 0.5), floor((p.z + 2.5) / 6.0));
            float tone = 1.0 + (hash(vec3(panel * 1.31, 2.7)) - 0.5) * 0.09 + (hash(vec3(tile * 0.77, 5.3)) - 0.5) * 0.035;
            // A faint sheen across each panel, as if its top were very slightly dished.
            vec2 inPanel = vec2(fract(p.x / 3.0 + 0.5), fract((p.z + 2.5) / 6.0)) - 0.5;
            tone *= 1.0 - dot(inPanel, inPanel) * 0.12;
            vec3 base = floorColour.rgb * tone;
            float border = smoothstep(9.47, 9.53, ax);
            base *= mix(1.0, 0.62, border);
            float fine = max(seam(p.x, 0.018), seam(p.z, 0.018));
            float major = max(seam(p.x / 3.0, 0.045 / 3.0), seam((p.z + 2.5) / 6.0, 0.045 / 6.0));
            major = max(major, band(ax - 9.5, 0.04));
            // Grout is a shadow of the tile; the panel seams take the theme's line colour.
            albedo = mix(base, base * 0.68, fine * 0.6);
            albedo = mix(albedo, floorLine.rgb, clamp(major * 0.7, 0.0, 1.0));
            // The trim just inside each edge, and marks every four units along the border column.
            float trim = band(ax - 10.27, 0.09);
            float mark = band(ax - 9.92, 0.1) * band(fract(p.z / 4.0) - 0.5, 0.16);
            albedo = mix(albedo, floorTrim.rgb, clamp(trim + mark * 0.7, 0.0, 1.0));
            // In the dark the seams and the trim light up whatever the theme, so the lane keeps its shape.
            emission = floorLine.rgb * (floorGlow + darkness * 0.5) * (major * 0.6 + fine * 0.05)
                     + floorTrim.rgb * (floorTrimGlow + darkness * 0.6) * (trim * 0.7 + mark * 0.4);
        }

        vec3 tonemap(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            // Our front faces wind clockwise on screen, which GL calls back faces (the backend culls
            // GL's front); only a face seen from behind, where culling is off, turns its normal round.
            if (gl_FrontFacing)
            {
                n = -n;
            }
            vec3 toCamera = cameraPos - fragWorld;
            float dist = length(toCamera);
            vec3 v = toCamera / max(dist, 1e-4);
            float alpha = opacity * baseColour.a;
            if (closeFade == 1)
            {
                alpha *= smoothstep(0.5, 2.0, dist);
            }
            if (transparentPass == 0 && alpha < 0.999)
            {
                // Opaque geometry fades by dithering so it never needs sorting.
                if (alpha < bayer(gl_FragCoord.xy))
                {
                    discard;
                }
                alpha = 1.0;
            }
            vec3 vc = fragColour.rgb;
            vec3 albedo = min(vc, vec3(1.0)) * baseColour.rgb;
            vec3 glow = max(vc - vec3(1.0), vec3(0.0));
            if (laneFloor == 1)
            {
                vec3 surface;
                laneSurface(fragPlain, surface, glow);
                albedo = surface * baseColour.rgb;
            }
            // Vertices with alpha below 3/4 are molten: their glow churns and crackles in world space, so a pool of
            // lava flows on across its blocks instead of showing as tiles.
            float molten = fragColour.a < 0.75 ? 1.0 : 0.0;
            if (molten > 0.5)
            {
                vec3 q = vec3(fragWorld.x, fragWorld.y * 0.5, fragWorld.z) * 0.85;
                float n1 = noise(q + vec3(time * 0.22, 0.0, time * 0.4));
                float n2 = noise(q * 2.6 + vec3(-time * 0.35, 3.0, time * 0.27));
                float pulse = 0.92 + 0.08 * sin(time * 2.3 + fragWorld.z * 0.35 + fragWorld.x * 0.2);
                float heat = (0.5 + 0.7 * n1 + 0.3 * n2) * pulse;
                float vein = smoothstep(0.6, 0.78, n2) * (0.6 + 0.4 * n1);
                glow = glow * heat + vec3(1.6, 1.1, 0.45) * vein;
                albedo *= 0.55 + 0.45 * n1;
            }
            // Edges of faces, from their own texture coordinates; in the dark they light up (the lane floor has seams of its own).
            // Merged faces of neighbouring blocks carry one unit of coordinates per block, so the distance is to the
            // nearest whole number: every block keeps its edge lines.
            vec2 edgeUv = abs(fragUv - floor(fragUv + 0.5));
            float e = min(edgeUv.x, edgeUv.y);
            float ew = fwidth(e) * 1.5;
            float edge = (1.0 - smoothstep(edgeWidth - ew, edgeWidth + ew, e)) * (1.0 - molten);
            float darkEdge = laneFloor == 1 ? 0.0 : edge * darkness;
            float shadow = shadowAt(n);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 colour;
            if (advanced == 1)
            {
                float grain = noise(fragWorld * 3.1) * 0.6 + noise(fragWorld * 9.7) * 0.4;
                albedo *= 1.0 + detail * (grain - 0.5) * 2.0;
                float bevel = 1.0 - smoothstep(0.0, edgeWidth * 3.0, e);
                vec3 sky = mix(ambient * 0.9, ambient * 1.15, n.y * 0.5 + 0.5);
                vec3 lit = sky * 0.45 + lightColour * ndl * shadow * 0.7;
                colour = albedo * lit * (1.0 + bevel * 0.12);
                vec3 h = normalize(-lightDir + v);
                colour += lightColour * specular * pow(max(dot(n, h), 0.0), shininess) * shadow * 0.5;
                float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * (0.4 + 0.6 * ndl);
                colour += rimColour.rgb * rim * rimStrength * 0.5;
                colour = tonemap(colour * 1.12);
                colour = mix(colour, edgeColour.rgb * (0.45 + 0.4 * ndl), edge * 0.35);
                colour += edgeColour.rgb * (edge * edgeGlow * 0.45 + darkEdge * 0.55);
                colour += glow * 0.55 + glow * edge * 0.3;
                if (transparentPass == 1)
                {
                    alpha = clamp(alpha + rim * 0.35 + edge * 0.4, 0.0, 1.0);
                }
            }
            else
            {
                vec3 lit = ambient * 0.55 + lightColour * ndl * shadow * 0.6;
                colour = tonemap(albedo * lit * 1.2) + glow * 0.5;
                // Dim light would leave plain blocks as black shapes: their outlines glow instead.
                colour += edgeColour.rgb * darkEdge * 0.5;
            }
            if (fogOn == 1)
            {
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                colour = mix(colour, fogColour, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(colour, alpha);
        }
        """;

    /// <summary>
    /// Places each vertex just as LitVertex computes fragLightClip: model matrix, then displace,
    /// then matLightVP. Changing the order or the bend in one of the two would pull shadows away
    /// from the objects that cast them. Uniforms belong to a program, so the displacement values
    /// have to be set on this one as well as on the lit one. The camera uniforms here mean the
    /// viewing camera, not the light, because the bend follows the viewer. With displacementOn at
    /// any value but 1 the world stays straight.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matLightVP;
        """ + Displacement + """

        void main()
        {
            gl_Position = matLightVP * vec4(displace((matModel * vec4(vertexPosition, 1.0)).xyz), 1.0);
        }
        """;

    /// <summary>
    /// The white output carries no information. What the lit shader compares against is depth,
    /// which comes from the rasterised gl_Position because nothing here writes gl_FragDepth. There
    /// is no discard either, so geometry drawn with this shader casts a solid shadow however faded
    /// it looks in the lit pass; a dithered shadow would need the opacity and the bayer test here
    /// too.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Hands the world position on to the fragment stage, which draws the lines from world x and z
    /// and not from texture coordinates. The pattern therefore stays fixed in the world when
    /// matModel moves or scales the plane: the model matrix only decides how much of the grid is
    /// covered. The position is not passed through displace, so the grid stays flat even while lit
    /// geometry is being bent.
    /// </summary>
    public const string GridVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matVP;
        out vec3 fragWorld;
        void main()
        {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            fragWorld = w.xyz;
            gl_Position = matVP * w;
        }
        """;

    /// <summary>
    /// Dividing by fwidth turns the distance to a line into pixels, so lines keep their width on
    /// screen at any range: with a width of 1.2, a pixel 0.6 away gets half strength. The major
    /// lines repeat every five units because the position is divided by 5 first. Taking the max
    /// keeps a major line at full strength where a fine one overlaps it. Fog lowers the alpha,
    /// leaving the colour alone: with a fogRange of 20 to 60, a point 40 away has half its alpha.
    /// Pixels below 0.01 are discarded, so they write no depth. The rest need blending on.
    /// </summary>
    public const string GridFragment = """
        #version 330
        in vec3 fragWorld;
        uniform vec4 gridColour;
        uniform vec3 cameraPos;
        uniform vec3 fogColour;
        uniform vec2 fogRange;
        uniform int fogOn;
        out vec4 finalColor;
        float lineAt(vec2 p, float width)
        {
            // Lines on the cell borders: blocks sit on whole numbers, so borders are at half units.
            vec2 g = abs(fract(p - 0.5) - 0.5) / fwidth(p);
            return 1.0 - min(min(g.x, g.y) / width, 1.0);
        }
        void main()
        {
            float fine = lineAt(fragWorld.xz, 1.2);
            float major = lineAt(fragWorld.xz / 5.0, 1.6);
            float a = max(fine * 0.55, major) * gridColour.a;
            float dist = length(cameraPos - fragWorld);
            if (fogOn == 1)
            {
                a *= 1.0 - clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            }
            if (a < 0.01)
            {
                discard;
            }
            finalColor = vec4(gridColour.rgb, a);
        }
        """;

    /// <summary>Full-screen passes drawn through raylib's batch (its attribute and uniform names).</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Finds the view ray by unprojecting the pixel at the near and far planes and subtracting;
    /// both need their own divide by w first. The fog band is 1 at y = 0 and about 0.3 at y = 0.1.
    /// sunDir points towards the sun and must have unit length. sunSize is the disc's angular
    /// radius in radians and must be above zero, since smoothstep is undefined for equal edges; the
    /// disc is at full strength within three quarters of it. In the star block the local named dot
    /// hides the built-in function, so dot() can't be called after it there.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform mat4 invViewProjection;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 skyBottom;
        uniform vec4 sunColour;
        uniform vec3 fogColour;
        uniform vec3 sunDir;
        uniform float sunSize;
        uniform float stars;
        out vec4 finalColor;
        float hash2(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        void main()
        {
            vec2 ndc = fragTexCoord * 2.0 - 1.0;
            vec4 a = invViewProjection * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProjection * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            float y = dir.y;
            vec3 c = y >= 0.0 ? mix(skyHorizon.rgb, skyTop.rgb, pow(clamp(y, 0.0, 1.0), 0.55))
                              : mix(skyHorizon.rgb, skyBottom.rgb, pow(clamp(-y, 0.0, 1.0), 0.45));
            // At the horizon itself the sky is the fog's colour, so the fogged far end of the lane melts into it.
            float band = exp(-abs(y) * 12.0);
            c = mix(c, fogColour, band);
            float d = dot(dir, sunDir);
            float disc = smoothstep(cos(sunSize), cos(sunSize * 0.75), d);
            c += sunColour.rgb * (disc * 1.2 + pow(max(d, 0.0), 48.0) * 0.35 + pow(max(d, 0.0), 6.0) * 0.12);
            if (stars > 0.0 && y > 0.0)
            {
                // One star in a few hundred cells, a small soft dot somewhere inside its cell.
                vec2 g = vec2(atan(dir.z, dir.x), asin(y)) * 120.0;
                vec2 cell = floor(g);
                float h = hash2(cell);
                vec2 centre = vec2(hash2(cell + 3.1), hash2(cell + 5.7)) * 0.6 + 0.2;
                float size = max(0.12, fwidth(g.y) * 0.9);
                float dot = 1.0 - smoothstep(size * 0.35, size, length(fract(g) - centre));
                float twinkle = step(0.9965, h) * dot * smoothstep(0.0, 0.35, y);
                c += vec3(twinkle) * stars * (0.6 + 0.6 * hash2(cell + 7.0));
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// With roundShape at 1, alpha falls with the squared distance r from the quad's centre, which
    /// needs texture coordinates running from 0 to 1 across the quad. At the centre the boosted
    /// value is 2.5 and the final min cuts it to 1, giving a solid core; halfway out r is 0.25 and
    /// alpha is about 0.73; from r = 1 outwards, corners included, it is 0. Any other roundShape
    /// leaves a plain square. Nothing is discarded, so the empty corners vanish only with blending
    /// on.
    /// </summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform int roundShape;
        out vec4 finalColor;
        void main()
        {
            float a = 1.0;
            if (roundShape == 1)
            {
                vec2 p = fragTexCoord * 2.0 - 1.0;
                float r = dot(p, p);
                a = clamp(1.0 - r, 0.0, 1.0);
                a = a * a * (1.0 + 1.5 * smoothstep(0.65, 1.0, 1.0 - r));
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * min(a, 1.0));
        }
        """;

    /// <summary>
    /// Copies the picture and darkens it by distance from the centre, measured in texture
    /// coordinates, so the shading stretches with the picture's shape. The 0.85 makes the vertical
    /// falloff gentler than the horizontal. In a corner the length is about 0.66 and smoothstep
    /// gives about 0.91, so a vignette of 0.5 leaves roughly 55% of the light there. A vignette of
    /// 0 is a plain copy. The output alpha is fixed at 1, whatever alpha the source texture holds.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float vignette;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            // Darkest in the corners, untouched over the middle of the picture.
            vec2 q = (fragTexCoord - 0.5) * vec2(1.0, 0.85);
            c *= 1.0 - vignette * smoothstep(0.25, 0.75, length(q));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Rebuilds each pixel's world position from depth, projects it with the previous matrix and
    /// blurs along the difference. invViewProjection must therefore be the inverse of the matrix
    /// that drew depthTexture. Only camera movement gives blur, since every point is treated as
    /// standing still; with equal matrices the picture is unchanged apart from rounding. The streak
    /// is capped at 0.05 of the texture: a shift of 0.2 at intensity 1 is cut to 0.05. The centre
    /// sample comes before the loop, which starts at 1, so there are 8 samples to match the
    /// division by taps.
    /// </summary>
    public const string MotionBlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform mat4 invViewProjection;
        uniform mat4 previousViewProjection;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            float depth = texture(depthTexture, uv).r;
            vec4 world = invViewProjection * vec4(uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
            world /= world.w;
            vec4 prev = previousViewProjection * world;
            vec2 prevUv = prev.xy / prev.w * 0.5 + 0.5;
            vec2 velocity = (uv - prevUv) * intensity;
            float len = length(velocity);
            if (len > 0.05)
            {
                velocity *= 0.05 / len;
            }
            vec3 sum = texture(texture0, uv).rgb;
            const int taps = 8;
            for (int i = 1; i < taps; i++)
            {
                sum += texture(texture0, uv - velocity * (float(i) / float(taps - 1) - 0.5)).rgb;
            }
            finalColor = vec4(sum / float(taps), 1.0);
        }
        """;

    /// <summary>
    /// Blurs along an edge, never across it, by turning the brightness difference of the four
    /// diagonal neighbours a quarter turn. For bright above dark (1 and 0) dir starts as (-2, 0),
    /// reduce is 0.0625 and the scaled -32 is clamped to -8 texels, so the outer taps lie 4 texels
    /// to either side. reduce is at least 1/128, which avoids dividing by zero on flat areas. b
    /// averages four taps; if its brightness leaves the local range, the outer taps have crossed
    /// something else, and the tighter two-tap a is used. texel must be one over the texture's
    /// size.
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            vec3 rgbM = texture(texture0, uv).rgb;
            float lumaNW = luma(rgbNW), lumaNE = luma(rgbNE), lumaSW = luma(rgbSW), lumaSE = luma(rgbSE), lumaM = luma(rgbM);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), ((lumaNW + lumaSW) - (lumaNE + lumaSE)));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * 0.125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv + dir * -0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lumaMin || lb > lumaMax) ? a : b, 1.0);
        }
        """;

    // Pictures (the menu's video) on a surface: no light, no fog, just the texture and a tint.
    public const string TexturedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        uniform mat4 matVP;
        out vec2 fragUv;
        void main()
        {
            fragUv = vertexTexCoord;
            gl_Position = matVP * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The tint multiplies the picture's colour, so white leaves it as it is and black hides it.
    /// Alpha is always written as 1: neither the picture's alpha nor the tint's can make the
    /// surface see-through, and fading by the tint would need this line changed. The input fragUv
    /// has to keep the name that TexturedVertex writes.
    /// </summary>
    public const string TexturedFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D picture;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(picture, fragUv).rgb * tint.rgb, 1.0);
        }
        """;
}
