namespace Korvex.Engine.Rendering;

/// <summary>What a camera shows behind everything it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky material of <see cref="RenderSettings.skybox"/>, or the background colour when there is none.</summary>
    Skybox = 1,
    SolidColor = 2,
}
