using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>Lays the interface out after LateUpdate and flattens it for the backend to draw.</summary>
public sealed class CanvasUpdateSystem : EngineSystem
{
    public override int order => -10;

    /// <summary>The interface of this frame, in drawing order.</summary>
    public UIFrame? frame { get; private set; }

    public override void Draw()
    {
        LayoutRebuilder.RebuildAll(runtime);
        frame = UIFrame.Build(runtime);
    }
}
