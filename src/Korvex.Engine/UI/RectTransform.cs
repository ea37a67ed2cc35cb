using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. Units are the canvas's
/// reference units, y up. The element's pivot sits at the point between the anchors chosen by the
/// pivot, plus <see cref="anchoredPosition"/>; its size is the anchors' span plus <see cref="sizeDelta"/>.
/// The entity's local scale scales the element about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The parent's rectangle, or null at the root of an interface.</summary>
    public RectTransform? parentRect => transform.parent?.entity.GetComponent<RectTransform>();

    /// <summary>Size in reference units.</summary>
    public Vector2 size
    {
        get
        {
            var p = parentRect;
            if (p is null)
            {
                return GetComponent<Canvas>() is { } c ? c.referenceSize : sizeDelta;
            }
            return p.size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Fills the parent with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Where the pivot lies in the parent's local space.</summary>
    public Vector2 pivotInParent
    {
        get
        {
            var p = parentRect;
            if (p is null)
            {
                return Vector2.Zero;
            }
            var pr = p.rect;
            var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
            return pr.min + anchor * pr.size + anchoredPosition;
        }
    }

    /// <summary>
    /// Maps local units to screen pixels with y up from the bottom of the screen: world = offset + scale × local.
    /// </summary>
    public (Vector2 offset, Vector2 scale) worldMapping
    {
        get
        {
            var ls = new Vector2(transform.localScale.X, transform.localScale.Y);
            var p = parentRect;
            if (p is null)
            {
                var c = GetComponent<Canvas>();
                var f = c?.scaleFactor ?? 1f;
                var screen = new Vector2(Screen.width, Screen.height);
                return (c is not null ? pivot * screen : anchoredPosition, ls * f);
            }
            var (po, ps) = p.worldMapping;
            return (po + ps * pivotInParent, ps * ls);
        }
    }

    /// <summary>The rectangle in screen pixels, y up from the bottom.</summary>
    public Rect worldRect
    {
        get
        {
            var (o, s) = worldMapping;
            var r = rect;
            var a = o + s * r.min;
            var b = o + s * r.max;
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>The rectangle in screen pixels with the origin at the top-left and y down (as pointers report).</summary>
    public Rect screenRect
    {
        get
        {
            var w = worldRect;
            return new Rect(w.x, Screen.height - w.yMax, w.width, w.height);
        }
    }

    /// <summary>Converts a screen point (pixels, y down) into local units; false when the element has no area.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var (o, s) = worldMapping;
        if (MathF.Abs(s.X) < 1e-9f || MathF.Abs(s.Y) < 1e-9f)
        {
            local = Vector2.Zero;
            return false;
        }
        var world = new Vector2(screenPoint.X, Screen.height - screenPoint.Y);
        local = (world - o) / s;
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var l) && rect.Contains(l);

    public void SetSize(Vector2 newSize) => sizeDelta = newSize - (parentRect?.size ?? Vector2.Zero) * (anchorMax - anchorMin);

    /// <summary>Sets the size along one axis (0 x, 1 y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        var parent = parentRect?.size ?? Vector2.Zero;
        if (axis == 0)
        {
            sizeDelta = sizeDelta with { X = value - parent.X * (anchorMax.X - anchorMin.X) };
        }
        else
        {
            sizeDelta = sizeDelta with { Y = value - parent.Y * (anchorMax.Y - anchorMin.Y) };
        }
    }
}
