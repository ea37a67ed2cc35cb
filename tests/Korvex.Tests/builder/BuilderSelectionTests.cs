/*
 * Drives the level builder's selection tool in a headless scene: box selection, copy and paste,
 * mirror, cut and undo. The constructor loads an empty new level, PlaceGroup fills it, and the
 * tests then act through keys, a simulated pointer drag or direct calls on Selection. Results are
 * read back from Placement.objects, mostly as the short strings At makes. Input needs frames run
 * after it before its effect can be asserted.
 */
using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed class BuilderSelectionTests : BuilderTestScene
{
    public BuilderSelectionTests()
    {
        Scene.Load(newLevel: true);
        Scene.Rig.transform.position = new Vector3(0f, 0f, 15f);
        Frames(1);
    }

    private LevelBuilderSelection Selection => Placement.selectionTool!;

    /// <summary>
    /// Sorts the data by key so that the text does not depend on dictionary order: block 13 with
    /// TPtype 0 and TPid 3 reads "13/TPid=3/TPtype=0". An empty cell, or an entity without a
    /// BuilderBlock, reads "-".
    /// </summary>
    private string At(Vector3 cell) => Placement.objects.TryGetValue(cell, out var e) && e.GetComponent<BuilderBlock>() is { } b
        ? b.blockID + string.Concat(b.data.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => $"/{d.Key}={d.Value}"))
        : "-";

    /// <summary>
    /// Both ends are moved to y = -0.5, the height the pointer aims at here. Frames run between
    /// press, move and release so that the builder sees three separate pointer states, not one
    /// click.
    /// </summary>
    private void DragBox(Vector3 start, Vector3 end)
    {
        Scene.PointAt(start with { Y = -0.5f });
        Host.PointerDown();
        Frames(1);
        Host.MovePointer(BuilderScene.ScreenOf(end with { Y = -0.5f }));
        Frames(2);
        Host.PointerUp();
        Frames(1);
    }

    /// <summary>A teleporter pair (3) with a block between, and an unrelated teleporter using pair number 0 elsewhere.</summary>
    private void PlaceGroup()
    {
        Placement.AddBlock(13, new Vector3(-2f, 0f, 20f), new() { ["TPtype"] = 0, ["TPid"] = 3 });
        Placement.AddBlock(2, new Vector3(0f, 0f, 21f), null);
        Placement.AddBlock(13, new Vector3(1f, 0f, 22f), new() { ["TPtype"] = 1, ["TPid"] = 3 });
        Placement.AddBlock(13, new Vector3(8f, 0f, 60f), new() { ["TPid"] = 0 });
    }

    [Fact]
    public void ABoxDraggedWithTheToolSelectsTheBlocksInItWithoutPlacingAny()
    {
        PlaceGroup();
        Placement.AddBlock(2, new Vector3(0f, 1f, 21f), null);
        Tap(Key.B);
        Assert.True(Selection.IsToolOn);
        DragBox(new Vector3(-3f, 0f, 19f), new Vector3(2f, 0f, 23f));
        Assert.Equal(5, Placement.objects.Count);
        Assert.Equal(3, Selection.Selected.Count);
        Assert.True(Selection.selectionBox!.activeSelf);
        // Four blocks lie within the box's x and z ranges, one of them at height 1. The first drag
        // takes three; after this call the same drag takes all four.
        Builder.SetPlaceAxis(1);
        DragBox(new Vector3(-3f, 0f, 19f), new Vector3(2f, 0f, 23f));
        Assert.Equal(4, Selection.Selected.Count);
    }

    [Fact]
    public void APastedPairLeadsIntoItselfAndPasteIsOneUndoStep()
    {
        PlaceGroup();
        Selection.SelectArea(new Vector3(-3f, 0f, 19f), new Vector3(2f, 0f, 23f));
        Host.KeyDown(Key.LeftCtrl);
        Tap(Key.C);
        Tap(Key.V);
        Host.KeyUp(Key.LeftCtrl);
        Assert.True(Selection.IsPasting);
        Scene.PointAt(new Vector3(0f, -0.5f, 40f));
        Assert.True(Selection.ghost!.activeSelf);
        Assert.Equal(new Vector3(0f, 0f, 40f), Selection.ghost.transform.position);
        Host.PointerDown();
        Frames(1);
        Host.PointerUp();
        Frames(1);
        // The copy is anchored on its middle column (-1 of -2..1) and its nearest row; pairs 3 and 0 are taken, so it becomes 1.
        Assert.Equal(["13/TPid=1/TPtype=0", "2", "13/TPid=1/TPtype=1"], new[] { new Vector3(-1f, 0f, 40f), new Vector3(1f, 0f, 41f), new Vector3(2f, 0f, 42f) }.Select(At));
        // The source pair must keep number 3, or the copy would have rewired it.
        Assert.Equal("13/TPid=3/TPtype=0", At(new Vector3(-2f, 0f, 20f)));
        Assert.Equal(7, Placement.objects.Count);
        Assert.False(Selection.IsPasting);
        Builder.Undo();
        Frames(1);
        Assert.Equal(4, Placement.objects.Count);
        Assert.Equal(4, Placement.levelContainer!.transform.childCount);
    }

    [Fact]
    public void MirrorTurnsTheSelectionOverInPlaceAndCutTakesItAway()
    {
        PlaceGroup();
        Selection.SelectArea(new Vector3(-3f, 0f, 19f), new Vector3(2f, 0f, 23f));
        Tap(Key.M);
        // Mirroring keeps the outer columns -2 and 1, so x becomes -1 - x: -2 goes to 1, 0 to -1
        // and 1 to -2. Rows and pair number stay.
        Assert.Equal(["13/TPid=3/TPtype=0", "2", "13/TPid=3/TPtype=1"], new[] { new Vector3(1f, 0f, 20f), new Vector3(-1f, 0f, 21f), new Vector3(-2f, 0f, 22f) }.Select(At));
        Assert.Equal(4, Placement.objects.Count);
        Builder.Undo();
        Assert.Equal(["13/TPid=3/TPtype=0", "2", "13/TPid=3/TPtype=1"], new[] { new Vector3(-2f, 0f, 20f), new Vector3(0f, 0f, 21f), new Vector3(1f, 0f, 22f) }.Select(At));

        Selection.SelectArea(new Vector3(-3f, 0f, 19f), new Vector3(2f, 0f, 23f));
        Selection.Cut();
        Assert.Single(Placement.objects);
        Assert.Equal(3, Selection.ClipboardCount);
        // Pasting at the grid's edge leaves out what would fall off it.
        Selection.PasteAt(new Vector3(10f, 0f, 1f));
        // The paste shifts columns by 11, so -2, 0 and 1 become 9, 11 and 12, and only 9 is
        // placed. Pair number 3 went with the cut, but 0 is still used elsewhere, so the copy gets
        // 1.
        Assert.Equal(["13/TPid=1/TPtype=0", "-"], new[] { new Vector3(9f, 0f, 1f), new Vector3(11f, 0f, 2f) }.Select(At));
        Assert.Equal(2, Placement.objects.Count);
        // The first undo takes back the paste and the second the cut, which returns the three
        // blocks to the one left.
        Builder.Undo();
        Builder.Undo();
        Assert.Equal(4, Placement.objects.Count);
    }
}
