using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Makes a burst (a death, a finish, a gem, the fireworks) read on the level's sky. Their sparks are added onto
/// the image, which glows on a night sky but washes out to white on a pale one; under a light sky they are drawn
/// over it instead, in their own hues at full strength. Put on templates: every copy sets itself up as it wakes.
/// </summary>
public sealed class SkyAwareParticles : Component
{
    /// <summary>Fog brighter than this makes a light sky: the pale day themes, not the dusks and nights.</summary>
    public const float LightSkyLuminance = 0.5f;

    protected override void Awake()
    {
        if (!IsLightSky(GlobalManager.FindTheme(GlobalManager.CurrentThemeID)))
        {
            return;
        }
        foreach (var p in entity.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            p.additive = false;
            p.startColor = new Gradient([.. p.startColor.keys.Select(k => k with { color = OnLightSky(k.color) })]);
        }
    }

    public static bool IsLightSky(ThemeScrObj? theme)
        => theme is { fogColour: var f } && 0.2126f * f.r + 0.7152f * f.g + 0.0722f * f.b > LightSkyLuminance;

    /// <summary>A glowing colour as paint: its hue kept, its brightest channel brought to 0.85, so it stands out on pale ground.</summary>
    public static Color OnLightSky(Color c)
    {
        var peak = MathF.Max(c.r, MathF.Max(c.g, c.b));
        return peak <= 0f ? c : new Color(c.r / peak * 0.85f, c.g / peak * 0.85f, c.b / peak * 0.85f, c.a);
    }
}
