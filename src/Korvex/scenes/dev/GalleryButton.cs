/*
 * Scales an interface element in response to the pointer and passes clicks on to onClick. The
 * pointer handlers choose a target size and ScaleTo animates towards it.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>A clickable element of the gallery: grows a little under the pointer and dips when pressed.</summary>
public sealed class GalleryButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent onClick = new();
    public float hoverScale = 1.05f;
    public float downScale = 0.96f;
    private bool over;

    public void OnPointerEnter(PointerEventData e)
    {
        over = true;
        ScaleTo(hoverScale);
    }

    public void OnPointerExit(PointerEventData e)
    {
        over = false;
        ScaleTo(1f);
    }

    public void OnPointerDown(PointerEventData e) => ScaleTo(downScale);

    /// <summary>
    /// A release outside the element goes back to normal size, not to the hover size.
    /// </summary>
    public void OnPointerUp(PointerEventData e) => ScaleTo(over ? hoverScale : 1f);

    public void OnPointerClick(PointerEventData e) => onClick.Invoke();

    private void ScaleTo(float s)
    {
        // Cancels the entity's running tweens first, or an older one would keep pulling the scale
        // elsewhere. With animations switched off the duration is 0.
        Tween.Cancel(entity);
        Tween.Scale(transform, new Vector3(s, s, 1f), LucentUIManager.Instance is { Animations: false } ? 0f : 0.15f, Ease.OutCubic, unscaledTime: true);
    }
}
