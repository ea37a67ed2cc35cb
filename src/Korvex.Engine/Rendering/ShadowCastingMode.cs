namespace Korvex.Engine.Rendering;

/// <summary>Whether a renderer casts shadows from the main light.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
}
