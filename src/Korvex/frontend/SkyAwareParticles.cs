using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Makes a burst (a death, a finish, a gem, the fireworks) read on the level's sky. Their sparks are added onto
/// the image, which glows on a night sky but washes out to white on a pale one; under a light sky they are drawn
/// over it instead, in their own hues at full strength. Under a dark sky they stay added, their colours brought
/// within what a spark can be drawn in: a channel past full strength does not glow brighter there, it wraps
/// round to a dim, wrong hue (a fiery burst came out green on the night themes). Put on templates: every copy
/// sets itself up as it wakes.
/// </summary>
public sealed class SkyAwareParticles : Component
{
    /// <summary>Fog brighter than this makes a light sky: the pale day themes, not the dusks and nights.</summary>
    public const float LightSkyLuminance = 0.5f;

    protected override void Awake()
    {
        var light = IsLightSky(GlobalManager.FindTheme(GlobalManager.CurrentThemeID));
        foreach (var p in entity.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            p.additive &= !light;
            p.startColor = new Gradient([.. p.startColor.keys.Select(k => k with { color = light ? OnLightSky(k.color) : AsGlow(k.color) })]);
        }
    }

    /// <summary>A glowing colour as it can be drawn: every channel at most full strength, the alpha kept.</summary>
    public static Color AsGlow(Color c) => new(MathF.Min(c.r, 1f), MathF.Min(c.g, 1f), MathF.Min(c.b, 1f), c.a);

    public static bool IsLightSky(ThemeScrObj? theme)
        => theme is { fogColour: var f } && 0.2126f * f.r + 0.7152f * f.g + 0.0722f * f.b > LightSkyLuminance;

    /// <summary>A glowing colour as paint: its hue kept, its brightest channel brought to 0.85, so it stands out on pale ground.</summary>
    public static Color OnLightSky(Color c)
    {
        var peak = MathF.Max(c.r, MathF.Max(c.g, c.b));
        return peak <= 0f ? c : new Color(c.r / peak * 0.85f, c.g / peak * 0.85f, c.b / peak * 0.85f, c.a);
    }
}
