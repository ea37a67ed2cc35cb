namespace Korvex.Engine.Rendering;

/// <summary>The settings of the background blur; <see cref="KawaseBlurFeature.Create"/> applies changes.</summary>
public sealed class KawaseBlurSettings
{
    /// <summary>Kawase passes; each widens the blur.</summary>
    public int blurPasses = 5;

    /// <summary>The blurred copy is 1/downsample of the screen's size; larger is cheaper and softer.</summary>
    public int downsample = 4;
}
