using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The play scene's post-processing profile: what it overrides is put on the renderer when it is enabled. Only
/// motion blur can be overridden today; without that override, motion blur stays as the renderer has it.
/// </summary>
public sealed class PostProcessingVolume : Component
{
    public bool hasMotionBlurOverride = true;
    public bool motionBlurActive = true;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        if (hasMotionBlurOverride)
        {
            RenderSettings.motionBlur = motionBlurActive;
        }
    }
}
