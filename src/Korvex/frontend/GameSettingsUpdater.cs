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
    public Player? player;

    /// <summary>Streaks a second at the first step above Regular; the next steps add as many again each.</summary>
    public const float WarpRatePerStep = 26f;

    // The streaks' own launch speed and length at Regular; they grow with the run so faster reads as faster.
    private float warpSpeedMin;
    private float warpSpeedMax;
    private float warpStretch;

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
        if (warpSpeedParticles is not null)
        {
            (warpSpeedMin, warpSpeedMax, warpStretch) = (warpSpeedParticles.startSpeedMin, warpSpeedParticles.startSpeedMax, warpSpeedParticles.velocityStretch);
            warpSpeedParticles.rateOverTime = 0f;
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

    protected override void Update()
    {
        if (warpSpeedParticles is null)
        {
            return;
        }
        // The slow-down after a death or a finish keeps the speed step, but the run is over: no more rush.
        var running = player is { isDead: false, isCompleted: false };
        var velocity = running ? Player.VelocityOf(player!.currentSpeedIndex) : 0f;
        var strength = SpeedLineStrength(velocity, Player.VelocityOf((int)Speed.Regular), Player.VelocityOf((int)Speed.Fast));
        var ratio = 1f + strength * 0.25f;
        // Only new streaks change: those already in the air finish their lives, so slowing down fades them out.
        warpSpeedParticles.rateOverTime = WarpRatePerStep * strength;
        warpSpeedParticles.startSpeedMin = warpSpeedMin * ratio;
        warpSpeedParticles.startSpeedMax = warpSpeedMax * ratio;
        warpSpeedParticles.velocityStretch = warpStretch * ratio;
    }

    /// <summary>
    /// How strongly speed lines show at a forward <paramref name="velocity"/>: 0 at Regular and below, 1 at Fast,
    /// and on in proportion above it (capped at 3), so each faster step adds about as much again.
    /// </summary>
    public static float SpeedLineStrength(float velocity, float regular, float fast)
    {
        if (!(velocity > regular) || !(fast > regular))
        {
            return 0f;
        }
        return MathF.Min(3f, (velocity - regular) / (fast - regular));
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
