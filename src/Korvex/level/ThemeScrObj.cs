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

    /// <summary>The main light's colour under this theme's sky; its strength and the ambient light follow the level's light level.</summary>
    public Color sunLightColour = Color.white;

    /// <summary>Where the drawing fades into the fog, in units from the camera.</summary>
    public float fogStart = 40f;
    public float fogEnd = 160f;

    /// <summary>Dresses the scene in this theme: the camera's sky or background colour, the sky, the fog and the main light.</summary>
    public void ApplyToScene(Camera? camera)
    {
        if (camera is not null)
        {
            camera.clearFlags = skybox is not null ? CameraClearFlags.Skybox : CameraClearFlags.SolidColor;
            camera.backgroundColor = skyColour;
        }
        RenderSettings.skybox = skybox;
        RenderSettings.fogColor = fogColour;
        ApplyLighting();
    }

    /// <summary>Lights the scene for this theme: the main light's colour and the fog distances.</summary>
    public void ApplyLighting()
    {
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        if (Light.main is { } light)
        {
            light.color = sunLightColour;
        }
    }

    public override string ToString() => $"{name}#{id}";
}
