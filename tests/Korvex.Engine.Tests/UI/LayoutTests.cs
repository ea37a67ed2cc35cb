/*
 * Checks the arithmetic of the canvas scaler and of the layout components against sizes worked out
 * by hand. The scaler is tested alone and then through an element's screen rectangle. The group
 * and fitter tests build a small tree under a canvas, force a rebuild of its root and only then
 * read sizes and edges, without running a frame. World rectangles have y pointing up, so children
 * stacked downwards have falling yMax values.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A match of 0 takes the width ratio to 1920 and 1 takes the height ratio to 1080: 1280 / 1920
    /// = 0.6667, and 1280 / 1080 = 1.1852 for the tall screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(2560, 1080, 0f, 1.3333334f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(720, 1280, 1f, 1.1851852f)]
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        var s = new CanvasScaler { matchWidthOrHeight = match };
        Assert.Equal(expected, s.ScaleFor(w, h), 4);
    }

    [Fact]
    public void ElementsMapToScreenPixelsThroughTheScaler()
    {
        using var ui = new UITestScene(1280, 720);
        var box = ui.Box("Box", new Vector2(300f, 0f), new Vector2(200f, 100f));
        var r = box.rectTransform.screenRect;
        // Scale 2/3: centre (960+300, 540) reference units → (840, 360) pixels.
        Assert.Equal(new Rect(773.3333f, 326.6667f, 133.3333f, 66.6667f).x, r.x, 2);
        // The rectangle starts at its upper left corner, half the scaled size from the centre: 840
        // − 66.67 = 773.33 across and 360 − 33.33 = 326.67 down.
        Assert.Equal(326.6667f, r.y, 2);
        Assert.Equal(133.3333f, r.width, 2);
    }

    [Fact]
    public void VerticalGroupPlacesChildrenWithPaddingAndSpacing()
    {
        using var ui = new UITestScene();
        var group = ui.Rect("Group", Vector2.Zero, new Vector2(400f, 600f));
        var v = group.entity.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(10f, 20f, 30f, 0f);
        v.spacing = 5f;
        v.childForceExpandWidth = true;
        var a = ui.Rect("A", Vector2.Zero, new Vector2(50f, 40f), group.transform);
        var b = ui.Rect("B", Vector2.Zero, new Vector2(50f, 60f), group.transform);
        // An inactive child must take neither height nor spacing; counted, it would add 65 to the
        // preferred height checked at the end.
        var hidden = ui.Rect("Hidden", Vector2.Zero, new Vector2(50f, 60f), group.transform);
        hidden.entity.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        var top = group.worldRect.yMax;
        // Left and right padding come off the group's width: 400 − 10 − 20 = 370, replacing the
        // child's own 50.
        Assert.Equal(370f, a.size.X, 3);
        Assert.Equal(top - 30f, a.worldRect.yMax, 3);
        Assert.Equal(top - 30f - 40f - 5f, b.worldRect.yMax, 3);
        Assert.Equal(group.worldRect.xMin + 10f, b.worldRect.xMin, 3);
        Assert.Equal(30f + 40f + 5f + 60f, LayoutRebuilder.GetPreferred(group, 1), 3);
    }

    [Fact]
    public void HorizontalGroupSharesFreeSpaceByFlexibleWidth()
    {
        using var ui = new UITestScene();
        var group = ui.Rect("Row", Vector2.Zero, new Vector2(500f, 80f));
        var h = group.entity.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10f;
        var fixedOne = ui.Rect("Fixed", Vector2.Zero, new Vector2(100f, 80f), group.transform);
        var flex = ui.Rect("Flex", Vector2.Zero, new Vector2(100f, 80f), group.transform);
        flex.entity.AddComponent<LayoutElement>().flexibleWidth = 1f;
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(100f, fixedOne.size.X, 3);
        // The fixed child keeps its 100 and the spacing takes 10, so the flexible one ends at 500
        // − 100 − 10 = 390.
        Assert.Equal(390f, flex.size.X, 3);
        Assert.Equal(fixedOne.worldRect.xMax + 10f, flex.worldRect.xMin, 3);
    }

    [Fact]
    public void ContentSizeFitterGrowsWithWrappedText()
    {
        using var ui = new UITestScene();
        var content = ui.Rect("Content", Vector2.Zero, new Vector2(300f, 10f));
        var v = content.entity.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandWidth = true;
        content.entity.AddComponent<ContentSizeFitter>();
        var t = UIElements.AddText(ui.Rect("T", Vector2.Zero, new Vector2(300f, 10f), content.transform), "one two three four five six seven eight nine ten eleven twelve", 30f, Korvex.Engine.Core.Color.white);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // The text has to wrap first, or the height compared next would say nothing about wrapped
        // lines.
        Assert.True(t.layout.lines.Count >= 2);
        Assert.Equal(t.layout.height, content.size.Y, 2);
    }
}
