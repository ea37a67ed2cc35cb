namespace Korvex.Engine.Rendering;

/// <summary>The kind of light; the game lights its scenes with one directional light.</summary>
public enum LightType
{
    Directional = 1,
}
