using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>Moving interface elements between parents without them jumping on screen.</summary>
internal static class UIPlacement
{
    /// <summary>Reparents <paramref name="rt"/> so that its pivot stays on the same screen point.</summary>
    public static void MoveKeepingScreenPosition(RectTransform rt, Transform newParent)
    {
        var pivotOnScreen = rt.worldMapping.offset;
        rt.transform.SetParent(newParent, false);
        PlacePivotAt(rt, pivotOnScreen);
    }

    /// <summary>Sets the anchored position so that the pivot lands on a point in screen units (y up).</summary>
    public static void PlacePivotAt(RectTransform rt, Vector2 pivotOnScreen)
    {
        var parent = rt.parentRect;
        if (parent is null)
        {
            return;
        }
        var (po, ps) = parent.worldMapping;
        if (MathF.Abs(ps.X) < 1e-9f || MathF.Abs(ps.Y) < 1e-9f)
        {
            return;
        }
        var local = (pivotOnScreen - po) / ps;
        var pr = parent.rect;
        var anchor = rt.anchorMin + (rt.anchorMax - rt.anchorMin) * rt.pivot;
        rt.anchoredPosition = local - (pr.min + anchor * pr.size);
    }
}
