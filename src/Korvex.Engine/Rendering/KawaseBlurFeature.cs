namespace Korvex.Engine.Rendering;

/// <summary>
/// The render feature that blurs the finished 3D image for translucent interface panels: a Kawase
/// blur of a copy at 1/<see cref="KawaseBlurSettings.downsample"/> size, <see cref="KawaseBlurSettings.blurPasses"/>
/// passes. The backend runs what was last built with <see cref="Create"/>.
/// </summary>
public sealed class KawaseBlurFeature
{
    public KawaseBlurSettings settings { get; } = new();

    /// <summary>Whether the blur runs at all (the interface's transparency effects).</summary>
    public bool isActive { get; private set; } = true;

    public void SetActive(bool active) => isActive = active;

    /// <summary>Passes the backend uses, as of the last <see cref="Create"/>.</summary>
    public int builtPasses { get; private set; } = 5;

    /// <summary>Downsample the backend uses, as of the last <see cref="Create"/>.</summary>
    public int builtDownsample { get; private set; } = 4;

    /// <summary>How many times the feature has been rebuilt (tests count the steps of a fade).</summary>
    public int createCount { get; private set; }

    /// <summary>Rebuilds the feature so that changed settings take effect.</summary>
    public void Create()
    {
        builtPasses = Math.Max(0, settings.blurPasses);
        builtDownsample = Math.Max(1, settings.downsample);
        createCount++;
    }
}
