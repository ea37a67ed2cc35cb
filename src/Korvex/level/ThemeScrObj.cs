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

    public override string ToString() => $"{name}#{id}";
}
