using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// A coloured rectangle with optional rounded corners and outline, or a sprite tinted by the colour.
/// A filled image shows only <see cref="fillAmount"/> of itself.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 starts at the top.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;

    /// <summary>Corner radius in reference units; clamped to half the shorter side.</summary>
    public float cornerRadius;

    /// <summary>Draws only an outline of this width (reference units) when above 0.</summary>
    public float outlineWidth;

    public bool preserveAspect;

    /// <summary>Shows the blurred 3D scene through the image (under its colour) while the blur feature runs.</summary>
    public bool backgroundBlur;

    /// <summary>Fill that tests and layout read: the amount clamped to 0–1.</summary>
    public float clampedFill => type == ImageType.Filled ? Mathf.Clamp01(fillAmount) : 1f;
}
