/*
 * Walks the entity tree under each enabled root canvas and records what to draw and what can be
 * pointed at. Build starts the walk with full opacity and the whole screen as clip; Visit then
 * handles an entity before its children, so later entries lie on top. Opacity, raycast blocking
 * and clip are passed down by value, so a change reaches descendants but not siblings. Raycast
 * relies on that order and sees only the targets recorded during the walk.
 */
using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// The interface of the running world flattened for one frame: draw commands in drawing order and
/// pointer targets in the same order (the last one that contains a point is the topmost).
/// </summary>
public sealed class UIFrame
{
    public List<UIDrawCommand> commands { get; } = [];

    public List<(Graphic graphic, Rect rect, Rect clip)> targets { get; } = [];

    /// <summary>Flattens every root canvas, lowest sorting order first.</summary>
    public static UIFrame Build(EngineRuntime runtime)
    {
        var frame = new UIFrame();
        var screen = new Rect(0f, 0f, Screen.width, Screen.height);
        // The index breaks ties, so canvases with equal sortingOrder keep the order in which
        // ActiveComponents gave them.
        var roots = runtime.ActiveComponents<Canvas>()
            .Where(c => c.enabled && c.isRootCanvas)
            .Select((c, i) => (c, i))
            .OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i)
            .Select(p => p.c)
            .ToList();
        foreach (var c in roots)
        {
            frame.Visit(c.entity, 1f, true, screen);
        }
        return frame;
    }

    public void Add(UIDrawCommand c) => commands.Add(c);

    /// <summary>The topmost pointer target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 p)
    {
        // Runs backwards because later targets lie on top; an entity's Text is therefore hit
        // before its Image.
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var (g, r, clip) = targets[i];
            // The clip test keeps parts hidden by a mask from catching the pointer.
            if (r.Contains(p) && clip.Contains(p))
            {
                return g;
            }
        }
        return null;
    }

    private void Visit(Entity e, float alpha, bool blocks, Rect clip)
    {
        // Each early return here drops the entity's whole subtree, since children are visited only
        // at the end.
        if (!e.activeSelf || !e.IsAlive)
        {
            return;
        }
        if (e.GetComponent<Canvas>() is { enabled: false })
        {
            return;
        }
        var rt = e.GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }
        if (e.GetComponent<CanvasGroup>() is { enabled: true } g)
        {
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25. Once blocks is false, no group
            // deeper down can turn it on again.
            alpha *= Mathf.Clamp01(g.alpha);
            blocks &= g.blocksRaycasts;
        }
        var rect = rt.screenRect;
        var scale = rt.worldMapping.scale;
        var unit = MathF.Abs(scale.X);
        var image = e.GetComponent<Image>();
        if (image is { enabled: true })
        {
            // Capped at half the shorter side: a radius of 30 on a 100 by 40 rect becomes 20.
            var radius = MathF.Min(image.cornerRadius * unit, MathF.Min(rect.width, rect.height) / 2f);
            if (e.GetComponent<DropShadow>() is { enabled: true } shadow && alpha > 0f)
            {
                var off = shadow.offset * scale;
                var sp = shadow.spread * unit;
                // Offset points y up but the screen runs y down, hence the subtraction. At scale
                // 1, offset (0, -4) and spread 2 turn y 100, height 40 into y 102, height 44.
                Add(new UIDrawCommand
                {
                    kind = UIDrawKind.Shadow,
                    rect = new Rect(rect.x + off.X - sp, rect.y - off.Y - sp, rect.width + 2 * sp, rect.height + 2 * sp),
                    color = shadow.color with { a = shadow.color.a * alpha },
                    radius = radius + sp,
                    softness = MathF.Max(0.5f, shadow.softness * unit),
                    clip = clip,
                    source = e,
                });
            }
            if (image.backgroundBlur && alpha > 0f)
            {
                // Takes only the group alpha, so an image whose own colour is fully transparent
                // still blurs.
                Add(new UIDrawCommand { kind = UIDrawKind.Blur, rect = rect, radius = radius, color = image.color with { a = alpha }, clip = clip, source = e });
            }
            if (alpha > 0f && image.color.a > 0f)
            {
                Add(new UIDrawCommand
                {
                    kind = UIDrawKind.Shape,
                    rect = rect,
                    color = image.color with { a = image.color.a * alpha },
                    radius = radius,
                    outline = image.outlineWidth * unit,
                    sprite = image.sprite,
                    fillMethod = image.fillMethod,
                    fill = image.clampedFill,
                    fillOrigin = image.fillOrigin,
                    fillClockwise = image.fillClockwise,
                    clip = clip,
                    source = e,
                });
            }
            // Does not depend on alpha, so an invisible image can still receive the pointer.
            if (image.raycastTarget && blocks)
            {
                targets.Add((image, rect, clip));
            }
        }
        // Contributors append between the entity's image and its text, which fixes their depth.
        foreach (var contributor in e.GetComponents<IUIDrawContributor>())
        {
            if (contributor is Component { isActiveAndEnabled: true })
            {
                contributor.Contribute(this, clip, alpha);
            }
        }
        if (e.GetComponent<Text>() is { enabled: true } text)
        {
            if (alpha > 0f && text.color.a > 0f && !string.IsNullOrEmpty(text.text))
            {
                // Unlike shapes, the colour stays unmultiplied and the group alpha travels
                // separately in alpha.
                Add(new UIDrawCommand
                {
                    kind = UIDrawKind.Text,
                    rect = rect,
                    layout = text.layout,
                    textScale = new Vector2(scale.X, scale.Y),
                    textOrigin = new Vector2(rect.x, rect.y) + text.contentOffset * new Vector2(scale.X, -scale.Y),
                    alpha = alpha,
                    color = text.color,
                    clip = clip,
                    source = e,
                });
            }
            if (text.raycastTarget && blocks)
            {
                targets.Add((text, rect, clip));
            }
        }
        // Narrowed only after the entity's own commands, so the mask cuts its descendants and not
        // itself.
        if (e.GetComponent<RectMask2D>() is { enabled: true })
        {
            clip = clip.Intersect(rect);
        }
        foreach (var child in e.transform.Children.ToArray())
        {
            Visit(child.entity, alpha, blocks, clip);
        }
    }
}
