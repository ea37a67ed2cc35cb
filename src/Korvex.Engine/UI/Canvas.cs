using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// A layer of the interface drawn over the scene. A root canvas covers the screen; a canvas nested
/// inside another is a separately switchable layer (disabling it hides and un-hits its whole subtree).
/// Root canvases draw in ascending <see cref="sortingOrder"/>, nested ones in hierarchy order.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>How far in front of the camera a camera-space interface would stand. Overlay drawing ignores it.</summary>
    public float planeDistance = 100f;

    /// <summary>True when no enclosing entity has a canvas.</summary>
    public bool isRootCanvas => transform.parent?.entity.GetComponentInParent<Canvas>() is null;

    /// <summary>Reference units to screen pixels; from the scaler on the root canvas, else 1.</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            return root.GetComponent<CanvasScaler>() is { enabled: true } s ? s.ScaleFor(Screen.width, Screen.height) : 1f;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.entity.GetComponent<Canvas>() is { } up)
                {
                    c = up;
                }
            }
            return c;
        }
    }

    /// <summary>The screen's size in reference units.</summary>
    public Vector2 referenceSize
    {
        get
        {
            var f = scaleFactor;
            return new Vector2(Screen.width / f, Screen.height / f);
        }
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() is null)
        {
            entity.AddComponent<RectTransform>();
        }
        // A world with an interface routes the pointer to it.
        _ = EngineRuntime.Current.GetSystem<EventSystem>();
    }
}
