/*
 * Scales a container up from zero to show it and back down to hide it, in unscaled time. A
 * single-show popup asks the manager to close the others as it pops in. Its canvas goes off only
 * when the shrink completes, or at once through Vanish.
 */
using System.Numerics;
using Korvex.Engine.Tweening;

namespace Brenmoor.LucentUI;

/// <summary>A container that grows from nothing in place and shrinks back; a single-show popup closes the others.</summary>
public class Popup : Showable
{
    public bool isSingleShowPopup = true;
    /// <summary>
    /// Carries the extra popup to spare from Show to PopIn, which receives only a delay.
    /// </summary>
    private Showable? keepOpenOnThisShow;

    public override void Show(Showable ignoreSingleCloseAdditional)
    {
        keepOpenOnThisShow = ignoreSingleCloseAdditional;
        try
        {
            Show(0f);
        }
        finally
        {
            // Cleared even if showing throws, so a later plain Show spares only this popup.
            keepOpenOnThisShow = null;
        }
    }

    protected override void PopIn(float delay)
    {
        if (isSingleShowPopup)
        {
            LucentUIManager.Instance?.CloseAllSingleShowPopups(keepOpenOnThisShow is null ? [this] : [this, keepOpenOnThisShow]);
        }
        transform.localScale = Vector3.Zero;
        Tween.Scale(transform, Vector3.One, properties.Length, properties.showEase, delay, unscaledTime: true);
    }

    protected override void PopOut(float delay)
    {
        transform.localScale = Vector3.One;
        Tween.Scale(transform, Vector3.Zero, properties.Length, properties.hideEase, delay, unscaledTime: true,
            onComplete: OnPoppedOut);
    }

    /// <summary>Gone at once: hidden, scale 0, canvas off.</summary>
    public override void Vanish()
    {
        ForceHidden();
        transform.localScale = Vector3.Zero;
        SetCanvas(false);
    }
}
