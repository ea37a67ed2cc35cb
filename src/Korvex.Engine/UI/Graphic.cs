using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>Something an interface draws in its rectangle: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>Whether the pointer can hit this graphic (and so the element it belongs to).</summary>
    public bool raycastTarget = true;

    private RectTransform? cachedRect;

    public RectTransform rectTransform
    {
        get
        {
            if (cachedRect is null || !cachedRect.IsAlive)
            {
                cachedRect = GetComponent<RectTransform>() ?? entity.AddComponent<RectTransform>();
            }
            return cachedRect;
        }
    }

    protected override void Awake() => _ = rectTransform;

    public Canvas? canvas => GetComponentInParent<Canvas>();
}
