using System.Collections;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Fades the background blur out in steps while a level's loading screen fades away: first passes
/// down to 2, then the downsample down to 1; afterwards the blur's settings are put back.
/// </summary>
public sealed class BlurManager : Component
{
    public static BlurManager? Instance;
    private int defaultBlurPasses;
    private int defaultDownsample;

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        var blur = Blur;
        defaultBlurPasses = blur.settings.blurPasses;
        defaultDownsample = blur.settings.downsample;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static KawaseBlurFeature Blur => LucentUIManager.Instance?.blur ?? RenderPipelineSettings.current.blur;

    /// <summary>Starts the stepwise fade; <paramref name="onComplete"/> runs when the blur is at its weakest.</summary>
    public void FadeOut(float totalDuration, Action? onComplete)
    {
        var s = Blur.settings;
        var passSteps = Math.Max(0, s.blurPasses - 2);
        var sampleSteps = Math.Max(0, s.downsample - 1);
        var product = passSteps * sampleSteps;
        // With nothing to multiply (already at 2 passes or full size), the steps that remain share the time.
        var step = product > 0 ? totalDuration / product : totalDuration / Math.Max(1, passSteps + sampleSteps);
        StartRoutine(Fade(MathF.Max(0f, step), onComplete));
    }

    private IEnumerator Fade(float step, Action? onComplete)
    {
        var blur = Blur;
        while (blur.settings.blurPasses > 2)
        {
            blur.settings.blurPasses--;
            blur.Create();
            yield return new WaitForSeconds(step);
        }
        while (blur.settings.downsample > 1)
        {
            blur.settings.downsample--;
            blur.Create();
            yield return new WaitForSeconds(step);
        }
        onComplete?.Invoke();
        blur.settings.blurPasses = defaultBlurPasses;
        blur.settings.downsample = defaultDownsample;
        blur.Create();
    }
}
