using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// Scales a canvas so that a layout made for <see cref="referenceResolution"/> fits the screen,
/// matched by width (<see cref="matchWidthOrHeight"/> 0, desktop) or by height (1, phones), or between.
/// </summary>
public sealed class CanvasScaler : Core.Component
{
    public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>0 scales with the screen's width, 1 with its height; values between blend logarithmically.</summary>
    public float matchWidthOrHeight;

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0f || referenceResolution.Y <= 0f)
        {
            return 1f;
        }
        var logW = MathF.Log2(screenWidth / referenceResolution.X);
        var logH = MathF.Log2(screenHeight / referenceResolution.Y);
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}
