/*
 * Fades a CanvasGroup by pointer position: the enter and exit handlers only set a target alpha and
 * switch the blur and raycasting, while Update eases towards that target each frame.
 */
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>An element that fades out of the way while the pointer is over it.</summary>
public class MouseOverFade : Component, IPointerEnterHandler, IPointerExitHandler
{
    public float minAlpha = 0.2f;
    public float speed = 8f;
    public Entity? blur;
    public Image? raycastableImage;
    private CanvasGroup canvasGroup = null!;
    private float desiredAlpha = 1f;

    protected override void Awake() => canvasGroup = GetComponent<CanvasGroup>() ?? entity.AddComponent<CanvasGroup>();

    public void OnPointerEnter(PointerEventData eventData)
    {
        desiredAlpha = minAlpha;
        blur?.SetActive(false);
        // While off, the image no longer catches pointer raycasts; exit turns it back on.
        if (raycastableImage is not null)
        {
            raycastableImage.raycastTarget = false;
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        desiredAlpha = 1f;
        blur?.SetActive(true);
        if (raycastableImage is not null)
        {
            raycastableImage.raycastTarget = true;
        }
    }

    /// <summary>
    /// At speed 8 a 0.025 s frame covers 0.2 of the gap, so 1 moves to 0.84 when heading for 0.2.
    /// The clamp stops a long frame overshooting.
    /// </summary>
    protected override void Update() => canvasGroup.alpha = Mathf.Lerp(canvasGroup.alpha, desiredAlpha, Mathf.Clamp01(Time.deltaTime * speed));
}
