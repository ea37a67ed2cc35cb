using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>Applies the light levels of the play scene: the main light's intensity and the ambient grey.</summary>
public sealed class EnvironmentManager : Component
{
    /// <summary>The main light's strength at the regular light level; themes colour the light against it.</summary>
    public const float RegularIntensity = 1.25f;

    public static EnvironmentManager? Instance;

    /// <summary>The scene's main light; the render settings' sun when none was set.</summary>
    public Light? light;

    /// <summary>The level last applied.</summary>
    public LightLevel currentLevel { get; private set; } = LightLevel.Regular;

    protected override void Awake()
    {
        Instance = this;
        ChangeLightLevel(LightLevel.Regular);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void ChangeLightLevel(LightLevel level)
    {
        var reduced = GlobalManager.ReducedGraphics;
        (float intensity, float ambient) look;
        switch (level)
        {
            case LightLevel.Regular:
                look = (RegularIntensity, reduced ? 0.5f : 0.75f);
                break;
            case LightLevel.Low:
                look = (0.45f, 0.35f);
                break;
            case LightLevel.Dim:
                look = (reduced ? 0.08f : 0.15f, reduced ? 0.1f : 0.15f);
                break;
            default:
                return;
        }
        currentLevel = level;
        if ((light ?? RenderSettings.sun) is { } main)
        {
            main.intensity = look.intensity;
        }
        RenderSettings.ambientLight = new Color(look.ambient, look.ambient, look.ambient, 1f);
    }
}
