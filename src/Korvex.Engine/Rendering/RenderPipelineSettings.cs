using Korvex.Engine.Core;

namespace Korvex.Engine.Rendering;

/// <summary>The render pipeline's settings record of the running world: render scale and render features.</summary>
public sealed class RenderPipelineSettings : EngineSystem
{
    public static RenderPipelineSettings current => EngineRuntime.Current.GetSystem<RenderPipelineSettings>();

    /// <summary>The 3D image is drawn at this fraction of the screen's size (0.25 to 2); the same setting as <see cref="RenderSettings.renderScale"/>.</summary>
    public float renderScale
    {
        get => RenderSettings.renderScale;
        set => RenderSettings.renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 2f) : 1f;
    }

    /// <summary>The background blur that translucent interface panels show.</summary>
    public KawaseBlurFeature blur { get; } = new();
}
