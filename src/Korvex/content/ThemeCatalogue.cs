/*
 * Turns a fixed table of colours and strengths into ready theme objects with their materials and
 * icons. Create walks the table in order; Build takes each row, makes a sky material and four
 * block materials, then adds the floor, sunlight, fog and icon. A row's position is the theme's
 * id, and Swatch reads the same table by that id without building any material. Advanced materials
 * start as basic ones and overwrite part of what they were given, so the order of those calls
 * matters.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>The game's themes, ids 0 to T−1 in catalogue order: skies, fog, grid, particles and block materials.</summary>
internal static class ThemeCatalogue
{
    /// <summary>The colours that make one theme.</summary>
    private sealed record Look(
        string name, string description,
        string skyTop, string skyHorizon, string skyBottom, string sun, float stars,
        string fog, string grid, string tint, string edge, string rim, float edgeGlow,
        string ambientA, string ambientB, string warpA, string warpB,
        string light, float intensity, float fogStart, float fogEnd,
        string floor, string floorLine, float floorGlow);

    /// <summary>
    /// The position of a row is its id, so moving or inserting one renumbers the themes after it;
    /// TutorialLane asks for theme 0, which is the first row here. Arguments are matched by
    /// position and most are strings, so two swapped colours still compile. Add new themes at the
    /// end.
    /// </summary>
    private static readonly Look[] Looks =
    [
        new("Daybreak", "Clear morning skies over pale stone.",
            "#3A78D4", "#BFE2FF", "#EAF5FF", "#FFF1CF", 0f,
            "#C7E2F6", "#FFFFFF80", "#FFFFFF", "#FFFFFF", "#DDEEFF", 0f,
            "#FFFFFFB0", "#CFE8FF00", "#FFFFFF", "#9FD0FF",
            "#FFF3DE", 1.2f, 35f, 165f,
            "#6C7689", "#4E586C", 0f),
        new("Afterglow", "The sun sinks behind the lane in orange and violet.",
            "#2B2C6E", "#FF8E5E", "#FFC9A0", "#FFD28C", 0f,
            "#E79B7E", "#FFB08AA0", "#FFE9DA", "#FFD3AE", "#FF9F7A", 0f,
            "#FFD9A8C0", "#FF8A7000", "#FFE0B0", "#FF6F91",
            "#FFB482", 1.15f, 30f, 150f,
            "#8E7478", "#5E4656", 0f),
        new("Midnight", "A starry night; the blocks' edges glow.",
            "#02040E", "#1A2552", "#0A0F24", "#B9CCFF", 1f,
            "#151C3C", "#5A8CFFA0", "#C4D0FF", "#6FA8FF", "#6F8CFF", 1f,
            "#9FC0FFC0", "#4060FF00", "#DDE6FF", "#5A7CFF",
            "#A9BEFF", 0.7f, 20f, 130f,
            "#2E3659", "#5A8CFF", 0.35f),
        new("Glacier", "Bright ice and snow under a cold sun.",
            "#79B3E4", "#EAF6FF", "#FFFFFF", "#FFFFFF", 0f,
            "#DCEDF8", "#7FBFEAA0", "#E8F5FF", "#FFFFFF", "#E0F4FF", 0.2f,
            "#FFFFFFE0", "#D8F0FF00", "#FFFFFF", "#BFE8FF",
            "#FFFFFF", 1.2f, 35f, 170f,
            "#A7BED3", "#7C98B4", 0f),
        new("Ember", "A volcanic dusk of ash and firelight.",
            "#170404", "#B5361A", "#3A0A04", "#FF9A3C", 0.15f,
            "#A3321A", "#FF6A3DA0", "#FFD2BC", "#FF7A3C", "#FF5A2A", 0.8f,
            "#FFB060D0", "#FF402000", "#FFD080", "#FF4020",
            "#FF9E62", 1.1f, 22f, 135f,
            "#5A4641", "#FF5A22", 0.5f),
        new("Verdant", "Soft forest haze and mossy light.",
            "#5AA3C4", "#D5ECC3", "#A6C98E", "#FFF4C4", 0f,
            "#B7D7AE", "#E8FFD0A0", "#F1FFE9", "#EAFFD2", "#D8FFB8", 0f,
            "#F0FFB0C0", "#A0E07000", "#F8FFE0", "#B0F080",
            "#FFF0C4", 1.15f, 28f, 150f,
            "#7E8C72", "#56634C", 0f),
        new("Neon Drive", "Magenta horizon, cyan edges, endless night drive.",
            "#0A0222", "#FF3DAE", "#2A0944", "#FFD23E", 0.6f,
            "#C8349A", "#FF3DAEC0", "#EADAFF", "#3CF0FF", "#FF3DAE", 1f,
            "#3CF0FFD0", "#FF3DAE00", "#FFFFFF", "#3CF0FF",
            "#FF8AD8", 0.9f, 25f, 150f,
            "#3B2F63", "#FF3DAE", 0.6f),
    ];

    /// <summary>A theme's name and its sky at the horizon, the colour a list shows it by; null for an id past the catalogue.</summary>
    public static (string name, Color colour)? Swatch(int id) =>
        id >= 0 && id < Looks.Length ? (Looks[id].name, Color.Html(Looks[id].skyHorizon)) : null;

    /// <summary>
    /// Builds a complete new set on each call, materials and rendered icons included, so a caller
    /// that only needs a name and colour is better served by Swatch.
    /// </summary>
    public static List<ThemeScrObj> Create()
    {
        var list = new List<ThemeScrObj>();
        for (var i = 0; i < Looks.Length; i++)
        {
            // The id is stored as a byte, so the table can hold at most 256 rows before the cast
            // wraps and ids repeat.
            list.Add(Build((byte)i, Looks[i]));
        }
        return list;
    }

    private static ThemeScrObj Build(byte id, Look look)
    {
        var sky = new Material(Shader.Sky, look.name + " Sky");
        sky.SetColor("SkyTop", Color.Html(look.skyTop));
        // The horizon colour also becomes skyColour below, the Swatch colour and the middle of the
        // icon's sky, so changing it in the table shifts all of them together.
        sky.SetColor("SkyHorizon", Color.Html(look.skyHorizon));
        sky.SetColor("SkyBottom", Color.Html(look.skyBottom));
        sky.SetColor("SunColour", Color.Html(look.sun));
        sky.SetFloat("SunSize", 0.035f);
        sky.SetFloat("Stars", look.stars);

        var tint = Color.Html(look.tint);
        var theme = new ThemeScrObj
        {
            id = id,
            name = look.name,
            description = look.description,
            skybox = sky,
            skyColour = Color.Html(look.skyHorizon),
            fogColour = Color.Html(look.fog),
            editorGridColour = Color.Html(look.grid),
            ambientParticleColourGradient = Gradient.Between(Color.Html(look.ambientA), Color.Html(look.ambientB)),
            warpSpeedParticleColourGradient = Gradient.Between(Color.Html(look.warpA), Color.Html(look.warpB)),
            basicMaterialMap = Basic(look.name + " Basic", Shader.Lit, tint, 1f),
            basicMaterialMapTransparent = Basic(look.name + " Basic Transparent", Shader.LitTransparent, tint, 0.42f),
            advancedMaterialMap = Advanced(look, Shader.Lit, tint, 1f),
            advancedMaterialMapTransparent = Advanced(look, Shader.LitTransparent, tint, 0.42f),
        };
        // Only the two opaque maps get floor values; the transparent ones are left without them.
        foreach (var m in new[] { theme.basicMaterialMap, theme.advancedMaterialMap })
        {
            DressFloor(m, look);
        }
        // The light level table owns the light's strength; a theme's darker or brighter sun
        // lives in its colour, so a night stays a night whatever level the player runs through.
        theme.sunLightColour = (Color.Html(look.light) * (look.intensity / EnvironmentManager.RegularIntensity)).WithAlpha(1f);
        theme.fogStart = look.fogStart;
        theme.fogEnd = look.fogEnd;
        theme.icon = ThemeIcon(look);
        return theme;
    }

    /// <summary>
    /// Shared base for all four block materials: opacity is 1 for opaque and 0.42 for transparent,
    /// and the caller picks the shader to match.
    /// </summary>
    private static Material Basic(string name, string shader, Color tint, float opacity)
    {
        var m = new Material(shader, name);
        m.color = tint;
        m.SetFloat("Opacity", opacity);
        m.SetFloat("Advanced", 0f);
        m.EnableKeyword("CLOSE_FADE_ON");
        return m;
    }

    /// <summary>
    /// The lane floor's colours, carried on the theme's opaque materials and used only where a renderer turns
    /// LANE_FLOOR_ON on: the slab, its panel seams, and the trim along the lane's borders in the edge colour.
    /// </summary>
    private static void DressFloor(Material m, Look look)
    {
        m.SetColor("FloorColour", Color.Html(look.floor));
        m.SetColor("FloorLine", Color.Html(look.floorLine));
        m.SetFloat("FloorGlow", look.floorGlow);
        // The trim takes the same edge colour and glow as the advanced blocks' edges, so a theme
        // with edgeGlow 0 has no trim glow either, and the basic material carries them too.
        m.SetColor("FloorTrim", Color.Html(look.edge));
        m.SetFloat("FloorTrimGlow", look.edgeGlow);
    }

    /// <summary>The rich look: bevelled glowing edges, a specular sheen, rim light, surface detail and soft shadows.</summary>
    private static Material Advanced(Look look, string shader, Color tint, float opacity)
    {
        // The opacity picks the name as well: 0.42 gives "Midnight Advanced Transparent", 1 gives
        // "Midnight Advanced".
        var m = Basic(look.name + (opacity < 1f ? " Advanced Transparent" : " Advanced"), shader, tint, opacity);
        // Must come after Basic, which has just set this to 0.
        m.SetFloat("Advanced", 1f);
        m.SetColor("EdgeColour", Color.Html(look.edge));
        m.SetFloat("EdgeWidth", 0.055f);
        m.SetFloat("EdgeGlow", look.edgeGlow);
        m.SetFloat("Specular", 0.45f);
        m.SetFloat("Shininess", 36f);
        m.SetColor("RimColour", Color.Html(look.rim));
        m.SetFloat("RimStrength", 0.15f);
        m.SetFloat("Detail", 0.07f);
        return m;
    }

    /// <summary>
    /// Draws a block in the theme's tint over a small picture of its sky; Background is handed to
    /// the renderer to give the colour at a point, with u and v from 0 to 1.
    /// </summary>
    private static Texture2D ThemeIcon(Look look)
    {
        var top = Color.Html(look.skyTop);
        var horizon = Color.Html(look.skyHorizon);
        // The lower part of the card fades into the fog colour, not skyBottom.
        var bottom = Color.Html(look.fog);
        var sun = Color.Html(look.sun);
        Color Background(float u, float v)
        {
            // A rounded card of the theme's sky with its sun low on the horizon.
            var dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.38f, 0f);
            var dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.38f, 0f);
            // Distance is measured from an inner square reaching 0.38 from the centre; with the
            // 0.12 radius the card just touches the picture's sides. At the corner u = v = 0, dx
            // and dy are both 0.12, and 0.0288 exceeds 0.0144, so the point is clear.
            if (dx * dx + dy * dy > 0.12f * 0.12f)
            {
                return Color.clear;
            }
            // The horizon lies at v = 0.62, where both branches give the same colour, so no seam
            // shows. The power of 1.6 holds the top colour longer: at v = 0.31 the blend is
            // 0.5^1.6, about 0.33 instead of 0.5.
            var c = v < 0.62f ? Color.Lerp(top, horizon, MathF.Pow(v / 0.62f, 1.6f)) : Color.Lerp(horizon, bottom, (v - 0.62f) / 0.38f);
            var sd = Vector2.Distance(new Vector2(u, v), new Vector2(0.7f, 0.5f));
            // A bright core fades out at 0.09 from the sun's centre and a weaker halo at 0.3. At
            // distance 0.15 the core adds nothing and the halo gives 0.25 × 0.5 = 0.125 of the
            // sun's colour.
            return Color.Lerp(c, sun, Mathf.Clamp01(1f - sd / 0.09f) + 0.25f * Mathf.Clamp01(1f - sd / 0.3f));
        }
        // The block's two greys are the same for each theme; the tint passed to the renderer is
        // what sets it apart.
        var blocks = BlockMeshes.Cube("Theme Icon Block", Color.Html("#C9CED8"), Color.Html("#9AA3B5"));
        return IconRenderer.Render(blocks, BlockCatalogue.IconSize, Color.Html(look.tint), Background, look.name + " Icon");
    }
}
