using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>One theme: the sky, fog, grid and particle colours and the four block materials of a level's look.</summary>
public sealed class ThemeScrObj
{
    public byte id;
    public string name = "";
    public Texture2D? icon;
    public string description = "";
    public Material? skybox;
    public Color skyColour = Color.black;
    public Color fogColour = Color.gray;
    public Color editorGridColour = Color.white;
    public Gradient ambientParticleColourGradient = new();
    public Gradient warpSpeedParticleColourGradient = new();
    public Material advancedMaterialMap = new(Shader.Lit);
    public Material advancedMaterialMapTransparent = new(Shader.LitTransparent);
    public Material basicMaterialMap = new(Shader.Lit);
    public Material basicMaterialMapTransparent = new(Shader.LitTransparent);

    /// <summary>The main light's colour and strength and the ambient light under this theme's sky.</summary>
    public Color sunLightColour = Color.white;
    public float sunLightIntensity = 1.25f;
    public Color ambientColour = new(0.75f, 0.75f, 0.75f);

    /// <summary>Where the drawing fades into the fog, in units from the camera.</summary>
    public float fogStart = 40f;
    public float fogEnd = 160f;

    /// <summary>Lights the scene for this theme: the main light's colour, the ambient light and the fog distances.</summary>
    public void ApplyLighting()
    {
        RenderSettings.ambientLight = ambientColour;
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        if (Light.main is { } light)
        {
            light.color = sunLightColour;
            light.intensity = sunLightIntensity;
        }
    }

    public override string ToString() => $"{name}#{id}";
}
