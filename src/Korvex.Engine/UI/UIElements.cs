using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>Shorthands that scene builders use to put interface elements together in code.</summary>
public static class UIElements
{
    /// <summary>A screen-covering canvas scaled from 1920×1080 (by width when <paramref name="match"/> is 0, by height when 1).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float match = 0f)
    {
        var e = new Entity(name);
        e.AddComponent<RectTransform>();
        var canvas = e.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        e.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>An element anchored at one point of its parent (anchor and pivot 0–1, y up).</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var e = new Entity(name, parent);
        var rt = e.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An element that fills its parent, less the margins.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var e = new Entity(name, parent);
        var rt = e.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image AddImage(RectTransform rt, Color colour, float cornerRadius = 0f)
    {
        var img = rt.entity.AddComponent<Image>();
        img.color = colour;
        img.cornerRadius = cornerRadius;
        return img;
    }

    public static Text AddText(RectTransform rt, string text, float size, Color colour, TextAnchor alignment = TextAnchor.MiddleLeft, int weight = 400)
    {
        var t = rt.entity.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = alignment;
        t.fontWeight = weight;
        return t;
    }
}
