using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Puts the player's graphics settings on the play scene when it is made: antialiasing, shadows, post-processing,
/// motion blur and vertex displacement; and the theme's colours on the scene's particles once the level names it.
/// </summary>
public sealed class GameSettingsUpdater : Component
{
    public const string VertexDisplacementKeyword = "VERTEX_DISPLACEMENT_ON";

    public PostProcessingVolume? volume;
    public Camera? camData;
    public Light? light;
    public ParticleSystem? ambientParticles;
    public ParticleSystem? warpSpeedParticles;

    protected override void Awake()
    {
        var reduced = GlobalManager.ReducedGraphics;
        if (camData is not null)
        {
            camData.antialiasing = reduced ? AntialiasingMode.None : GlobalManager.AntialiasingType switch
            {
                GlobalManager.antialiasingType.Disabled => AntialiasingMode.None,
                GlobalManager.antialiasingType.SMAA_Low => AntialiasingMode.SMAALow,
                GlobalManager.antialiasingType.SMAA_High => AntialiasingMode.SMAAHigh,
                _ => AntialiasingMode.FXAA,
            };
            camData.postProcessing = !reduced;
        }
        if (reduced && light is not null)
        {
            light.shadows = LightShadows.None;
        }
        if (volume is not null)
        {
            volume.motionBlurActive = GlobalManager.MotionBlur;
            volume.Apply();
        }
        if (GlobalManager.VertexDisplacement)
        {
            Shader.EnableKeyword(VertexDisplacementKeyword);
        }
        else
        {
            Shader.DisableKeyword(VertexDisplacementKeyword);
        }
    }

    /// <summary>Bound to the generator's metadata event, which comes right after the level's theme is set.</summary>
    public void UpdateLevelSpecificSettings()
    {
        if (GlobalManager.FindTheme(GlobalManager.CurrentThemeID) is not { } theme)
        {
            return;
        }
        if (ambientParticles is not null)
        {
            ambientParticles.startColor = theme.ambientParticleColourGradient;
        }
        if (warpSpeedParticles is not null)
        {
            warpSpeedParticles.startColor = theme.warpSpeedParticleColourGradient;
        }
    }
}
