/*
 * Sizes and positions interface elements in a recursive walk from parent to child. RebuildAll
 * starts Arrange at the active root canvases, and ForceRebuildLayoutImmediate starts it at one
 * element. Arrange fits an element to its content, lets Place set its children, and only then
 * descends, so a nested group works with the size its parent gave it. Place gets the sizes it
 * needs from GetPreferred, which itself recurses into nested groups. Axes are numbers throughout,
 * 0 for width and 1 for height.
 */
using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// Computes preferred sizes bottom-up and places children top-down. The interface is rebuilt every
/// frame before events and drawing; <see cref="ForceRebuildLayoutImmediate"/> does it at once for code
/// that must read the result in the same step.
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Arrange(root);

    /// <summary>Rebuilds every root canvas of the world.</summary>
    public static void RebuildAll(EngineRuntime runtime)
    {
        foreach (var c in runtime.ActiveComponents<Canvas>())
        {
            if (c.isRootCanvas && c.GetComponent<RectTransform>() is { } rt)
            {
                Arrange(rt);
            }
        }
    }

    private static void Arrange(RectTransform rt)
    {
        // An inactive element ends the walk here, so its whole subtree keeps its old layout.
        if (!rt.entity.activeSelf)
        {
            return;
        }
        if (rt.GetComponent<ContentSizeFitter>() is { enabled: true } fit)
        {
            if (fit.horizontalFit == FitMode.PreferredSize)
            {
                rt.SetSizeWithCurrentAnchors(0, GetPreferred(rt, 0));
            }
            // Height is asked for after the new width is set, because wrapped text gets taller as
            // it gets narrower.
            if (fit.verticalFit == FitMode.PreferredSize)
            {
                rt.SetSizeWithCurrentAnchors(1, GetPreferred(rt, 1));
            }
        }
        if (rt.GetComponent<LayoutGroup>() is { enabled: true } group)
        {
            Place(rt, group);
        }
        foreach (var child in rt.transform.Children)
        {
            if (child.entity.GetComponent<RectTransform>() is { } c)
            {
                Arrange(c);
            }
        }
    }

    /// <summary>
    /// Collects the children that take part in layout, in hierarchy order. GetPreferred and Place
    /// share it, so a group's measured size counts the same children that are placed.
    /// </summary>
    private static List<RectTransform> LayoutChildren(RectTransform rt)
    {
        var list = new List<RectTransform>();
        foreach (var child in rt.transform.Children)
        {
            if (!child.entity.activeSelf || child.entity.GetComponent<RectTransform>() is not { } c)
            {
                continue;
            }
            if (c.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true })
            {
                continue;
            }
            list.Add(c);
        }
        return list;
    }

    /// <summary>The size an element asks for along an axis (0 width, 1 height).</summary>
    public static float GetPreferred(RectTransform rt, int axis)
    {
        var le = rt.GetComponent<LayoutElement>();
        if (le is { enabled: true })
        {
            var v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            // 0 is a valid setting; only a negative value falls through to the group, the text,
            // the sprite and finally the current size.
            if (v >= 0f)
            {
                return v;
            }
        }
        if (rt.GetComponent<LayoutGroup>() is { enabled: true } g)
        {
            var children = LayoutChildren(rt);
            var pad = axis == 0 ? g.padding.horizontal : g.padding.vertical;
            // Must come before the sums below: Max throws on an empty list, and the spacing term
            // would be negative.
            if (children.Count == 0)
            {
                return pad;
            }
            if (axis == g.mainAxis)
            {
                // Along the main axis sizes add up: padding 20, children 50 and 30 and spacing 5
                // give 105. Across it, the largest child decides.
                return pad + children.Sum(c => ChildSize(g, c, axis)) + g.spacing * (children.Count - 1);
            }
            return pad + children.Max(c => ChildSize(g, c, axis));
        }
        if (rt.GetComponent<Text>() is { enabled: true } t)
        {
            return axis == 0 ? t.preferredWidth : t.preferredHeight;
        }
        if (rt.GetComponent<ContentSizeFitter>() is null && rt.GetComponent<Image>() is { sprite: { } s, preserveAspect: true } && axis == 0)
        {
            return s.width;
        }
        return axis == 0 ? rt.size.X : rt.size.Y;
    }

    /// <summary>
    /// A child the group does not control counts with its current size. For a controlled one, the
    /// minimum wins over a smaller preferred size.
    /// </summary>
    private static float ChildSize(LayoutGroup g, RectTransform c, int axis)
    {
        var controlled = axis == 0 ? g.childControlWidth : g.childControlHeight;
        return controlled ? MathF.Max(GetMin(c, axis), GetPreferred(c, axis)) : (axis == 0 ? c.size.X : c.size.Y);
    }

    private static float GetMin(RectTransform rt, int axis)
    {
        var le = rt.GetComponent<LayoutElement>();
        // Max with 0 turns the negative "not set" value into no minimum.
        return le is { enabled: true } ? MathF.Max(0f, axis == 0 ? le.minWidth : le.minHeight) : 0f;
    }

    private static float GetFlexible(RectTransform rt, int axis)
    {
        var le = rt.GetComponent<LayoutElement>();
        // As with the minimum, "not set" becomes 0, which here means no share of the spare space.
        return le is { enabled: true } ? MathF.Max(0f, axis == 0 ? le.flexibleWidth : le.flexibleHeight) : 0f;
    }

    /// <summary>
    /// Fixes cross sizes, then main sizes, then shares out spare space, and finally walks the
    /// children with a running position.
    /// </summary>
    private static void Place(RectTransform rt, LayoutGroup g)
    {
        var children = LayoutChildren(rt);
        if (children.Count == 0)
        {
            return;
        }
        var size = rt.size;
        var inner = new Vector2(size.X - g.padding.horizontal, size.Y - g.padding.vertical);
        var main = g.mainAxis;
        var cross = 1 - main;
        // Reads the alignment as a number counted row by row in threes: the remainder is the
        // column, the whole quotient the row, and halving gives 0, 0.5 or 1. Value 5 gives 1
        // horizontally and 0.5 vertically.
        var hAlign = (int)g.childAlignment % 3 / 2f;
        var vAlign = (int)g.childAlignment / 3 / 2f;
        var crossAlign = cross == 0 ? hAlign : vAlign;
        var mainAlign = main == 0 ? hAlign : vAlign;
        var controlMain = main == 0 ? g.childControlWidth : g.childControlHeight;
        var controlCross = cross == 0 ? g.childControlWidth : g.childControlHeight;
        var expandMain = main == 0 ? g.childForceExpandWidth : g.childForceExpandHeight;
        var expandCross = cross == 0 ? g.childForceExpandWidth : g.childForceExpandHeight;
        var innerMain = main == 0 ? inner.X : inner.Y;
        var innerCross = cross == 0 ? inner.X : inner.Y;

        // Cross axis first: a wrapped text's height depends on the width it gets.
        var crossSizes = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var current = cross == 0 ? c.size.X : c.size.Y;
            // An expanding or flexible child fills the inner size. Otherwise its preferred size,
            // raised to the minimum, is cut to fit: preferred 150 in 100 gives 100.
            crossSizes[i] = controlCross ? (expandCross || GetFlexible(c, cross) > 0f ? innerCross : MathF.Min(innerCross, MathF.Max(GetMin(c, cross), GetPreferred(c, cross)))) : current;
            if (controlCross)
            {
                // Applied now, not with the positions, because the main-axis measuring below reads
                // it.
                SetAxis(c, cross, crossSizes[i]);
            }
        }
        var mainSizes = new float[children.Count];
        var flex = new float[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            mainSizes[i] = ChildSize(g, children[i], main);
            // Force-expand gives a child a weight of at least 1, so it shares spare space without
            // a LayoutElement.
            flex[i] = expandMain ? MathF.Max(1f, GetFlexible(children[i], main)) : GetFlexible(children[i], main);
        }
        var used = mainSizes.Sum() + g.spacing * (children.Count - 1);
        var free = innerMain - used;
        var totalFlex = flex.Sum();
        // Spare space is split by weight: 60 free with weights 1 and 2 adds 20 and 40. When
        // children overflow, free is negative and they keep their sizes.
        if (free > 0f && totalFlex > 0f && controlMain)
        {
            for (var i = 0; i < children.Count; i++)
            {
                mainSizes[i] += free * flex[i] / totalFlex;
            }
            used = innerMain;
            free = 0f;
        }
        // Leftover space shifts the whole run by the alignment; on overflow the run starts at the
        // padding.
        var pos = (main == 0 ? g.padding.left : g.padding.top) + MathF.Max(0f, free) * mainAlign;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (controlMain)
            {
                SetAxis(c, main, mainSizes[i]);
            }
            var w = main == 0 ? mainSizes[i] : crossSizes[i];
            var h = main == 0 ? crossSizes[i] : mainSizes[i];
            // An inner size of 100 with a child of 40 centred puts it 30 past the padding.
            var crossPos = (cross == 0 ? g.padding.left : g.padding.top) + (innerCross - crossSizes[i]) * crossAlign;
            var left = main == 0 ? pos : crossPos;
            var top = main == 0 ? crossPos : pos;
            c.anchorMin = new Vector2(0f, 1f);
            c.anchorMax = new Vector2(0f, 1f);
            // Turns a top-left corner into a pivot position. Y grows upward from the top anchor,
            // hence the minus: a centred pivot, size 40 by 20, left 10 and top 5 give (30, -15).
            c.anchoredPosition = new Vector2(left + c.pivot.X * w, -(top + (1f - c.pivot.Y) * h));
            pos += mainSizes[i] + g.spacing;
        }
    }

    private static void SetAxis(RectTransform c, int axis, float value)
    {
        // Children are anchored to a point, so their size is their size delta.
        c.anchorMin = new Vector2(0f, 1f);
        c.anchorMax = new Vector2(0f, 1f);
        // Changes one axis and keeps the other, so the cross size survives when the main size is
        // set later.
        c.sizeDelta = axis == 0 ? c.sizeDelta with { X = value } : c.sizeDelta with { Y = value };
    }
}
