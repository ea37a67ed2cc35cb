using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (which clips it) with the mouse wheel or
/// by dragging. Positions are kept inside the content; the wheel glides to its target.
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;

    /// <summary>Reference units per wheel notch.</summary>
    public float scrollSensitivity = 80f;

    /// <summary>How quickly a wheel scroll reaches its target (larger is snappier); 0 jumps at once.</summary>
    public float smoothness = 18f;

    private Vector2 target;
    private bool dragging;

    /// <summary>How far the content can move, per axis (0 when it fits).</summary>
    public Vector2 scrollRange
    {
        get
        {
            if (content is null)
            {
                return Vector2.Zero;
            }
            var view = (viewport ?? GetComponent<RectTransform>())?.size ?? Vector2.Zero;
            return Vector2.Max(Vector2.Zero, content.size - view);
        }
    }

    /// <summary>0 at the top (or left), 1 at the bottom (or right), per axis.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content is null)
            {
                return Vector2.Zero;
            }
            var range = scrollRange;
            return new Vector2(range.X > 0f ? -content.anchoredPosition.X / range.X : 0f, range.Y > 0f ? content.anchoredPosition.Y / range.Y : 0f);
        }
        set
        {
            if (content is null)
            {
                return;
            }
            var range = scrollRange;
            target = new Vector2(-Mathf.Clamp01(value.X) * range.X, Mathf.Clamp01(value.Y) * range.Y);
            content.anchoredPosition = target;
        }
    }

    /// <summary>The current scroll: content moved left (x, negative) and up (y, positive) in reference units.</summary>
    public Vector2 scrollPosition => content?.anchoredPosition ?? Vector2.Zero;

    protected override void Awake()
    {
        if (content is not null)
        {
            target = content.anchoredPosition;
        }
    }

    public void OnScroll(PointerEventData e)
    {
        if (content is null || e.used)
        {
            return;
        }
        var d = e.scrollDelta * scrollSensitivity;
        if (vertical)
        {
            target.Y -= d.Y;
        }
        if (horizontal)
        {
            target.X += vertical ? d.X : d.X + d.Y;
        }
        target = Clamp(target);
        if (smoothness <= 0f)
        {
            content.anchoredPosition = target;
        }
        e.used = true;
    }

    public void OnBeginDrag(PointerEventData e) => dragging = true;

    public void OnDrag(PointerEventData e)
    {
        if (content is null)
        {
            return;
        }
        var scale = (viewport ?? GetComponent<RectTransform>())?.worldMapping.scale.X ?? 1f;
        var d = e.delta / MathF.Max(1e-4f, scale);
        var p = content.anchoredPosition;
        p = new Vector2(horizontal ? p.X + d.X : p.X, vertical ? p.Y + d.Y : p.Y);
        content.anchoredPosition = target = Clamp(p);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }
        target = Clamp(target);
        if (dragging)
        {
            return;
        }
        var p = content.anchoredPosition;
        var k = smoothness <= 0f ? 1f : 1f - MathF.Exp(-smoothness * Time.unscaledDeltaTime);
        p += (target - p) * k;
        if (Vector2.Distance(p, target) < 0.05f)
        {
            p = target;
        }
        content.anchoredPosition = p;
    }

    private Vector2 Clamp(Vector2 p)
    {
        var range = scrollRange;
        return new Vector2(horizontal ? Math.Clamp(p.X, -range.X, 0f) : content!.anchoredPosition.X, vertical ? Math.Clamp(p.Y, 0f, range.Y) : content!.anchoredPosition.Y);
    }
}
