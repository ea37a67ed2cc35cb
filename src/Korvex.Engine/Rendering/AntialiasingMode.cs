namespace Korvex.Engine.Rendering;

/// <summary>How a camera smooths edges after drawing.</summary>
public enum AntialiasingMode
{
    None = 0,
    /// <summary>Fast approximate antialiasing, one post-processing pass.</summary>
    FXAA = 1,
    /// <summary>A stronger method: the scene is drawn at 1.5 times the resolution, then filtered down.</summary>
    SMAALow = 2,
    /// <summary>The strongest: drawn at twice the resolution, then filtered down.</summary>
    SMAAHigh = 3,
}
