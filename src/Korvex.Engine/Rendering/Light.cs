using Korvex.Engine.Core;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>A directional light shining along the entity's forward axis.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;

    public Color color = Color.white;

    public float intensity = 1f;

    public LightShadows shadows = LightShadows.Soft;

    /// <summary>How dark shadows are, 0 (none) to 1 (no light at all).</summary>
    public float shadowStrength = 0.7f;

    /// <summary>The light that lights the scene: <see cref="RenderSettings.sun"/> when set and live, else the first enabled light.</summary>
    public static Light? main
    {
        get
        {
            if (RenderSettings.sun is { } s && s.isActiveAndEnabled)
            {
                return s;
            }
            if (!EngineRuntime.HasCurrent)
            {
                return null;
            }
            foreach (var l in EngineRuntime.Current.ActiveComponents<Light>())
            {
                if (l.isActiveAndEnabled)
                {
                    return l;
                }
            }
            return null;
        }
    }
}
