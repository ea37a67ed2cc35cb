/*
 * Tests placing, picking and removing blocks in the level builder by simulated mouse, key and
 * touch input. Each test starts from a newly loaded level, aims at world positions that the scene
 * turns into screen points, and then compares the occupied cells. A block is centred on its cell,
 * so the floor lies at y = -0.5 and the top of a block on the lowest layer at 0.5. Input needs
 * frames to take effect before the result is read.
 */
using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed class BlockPlacementTests : BuilderTestScene
{
    public BlockPlacementTests()
    {
        Scene.Load(newLevel: true);
    }

    /// <summary>
    /// Sorted by Z, then X, then Y, so that comparisons do not depend on dictionary order; expected
    /// lists must follow the same order.
    /// </summary>
    private Vector3[] Cells => [.. Placement.objects.Keys.OrderBy(k => k.Z).ThenBy(k => k.X).ThenBy(k => k.Y)];

    /// <summary>
    /// Ties go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2. A value outside
    /// the range ends on its bound, as 0.2 does in 1 to 100, and a range of 0 to 0 always yields 0.
    /// </summary>
    [Theory]
    [InlineData(10.4f, -10f, 10f, 10)]
    [InlineData(-10.5f, -10f, 10f, -10)]
    [InlineData(-10.7f, -10f, 10f, -10)]
    [InlineData(0.5f, -10f, 10f, 0)]
    [InlineData(1.5f, -10f, 10f, 2)]
    [InlineData(2.5f, -10f, 10f, 2)]
    [InlineData(0.2f, 1f, 100f, 1)]
    [InlineData(100.4f, 1f, 100f, 100)]
    [InlineData(-0.5f, 0f, 0f, 0)]
    public void RoundClampClampsFirstThenRoundsTiesToEven(float input, float min, float max, int expected) =>
        Assert.Equal(expected, LevelBuilderPlacement.RoundClamp(input, min, max));

    [Theory]
    [InlineData(10.4f, 20f, 10f, 20f)]
    [InlineData(-10.45f, 30f, -10f, 30f)]
    [InlineData(0.3f, 99.6f, 0f, 100f)]
    [InlineData(-3.2f, 0.9f, -3f, 1f)]
    public void AClickOnTheFloorPlacesTheSelectedBlockInTheCellUnderThePointer(float x, float z, float cellX, float cellZ)
    {
        Builder.SelectedBlockID = 2;
        // Moves the rig to 15 units before the target row, so that rows as far apart as 0.9 and
        // 99.6 are both clicked from the same distance.
        Scene.Rig.transform.position = new Vector3(0f, 0f, z - 15f);
        Frames(1);
        Scene.ClickFloor(x, z);
        Assert.Equal([new Vector3(cellX, 0f, cellZ)], Cells);
        var block = Placement.objects[new Vector3(cellX, 0f, cellZ)];
        Assert.Equal(("[2]", (byte)2), (block.name, block.GetComponent<BuilderBlock>()!.blockID));
        Assert.Empty(block.GetComponent<BuilderBlock>()!.data);
        Assert.Equal("Unsaved changes", Builder.saveStateText!.text);
    }

    /// <summary>
    /// The clicked point is an offset from the block centre at (0, 0, 20). Without stacking, the
    /// top face adds nothing and the front face fills (0, 0, 19); with stacking, the top face fills
    /// (0, 1, 20).
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.5f, 0f, 0f)] // the top face: its own cell, taken
    [InlineData(false, 0f, 0f, -0.5f, -1f)] // the face towards the camera: the neighbour on the floor
    [InlineData(true, 0f, 0.5f, 0f, 0f)]
    public void ClickingABlockPlacesNextToItOnlyWhereTheRulesAllow(bool stacking, float dx, float dy, float dz, float expectDz)
    {
        Builder.SetPlaceAxis(stacking ? 1 : 0);
        Placement.AddBlock(0, new Vector3(0f, 0f, 20f), null);
        Scene.Click(new Vector3(dx, dy, 20f + dz));
        var expected = new List<Vector3> { new(0f, 0f, 20f) };
        if (stacking)
        {
            expected.Add(new Vector3(0f, 1f, 20f));
        }
        else if (expectDz != 0f)
        {
            expected.Add(new Vector3(0f, 0f, 20f + expectDz));
        }
        Assert.Equal(expected.OrderBy(k => k.Z).ThenBy(k => k.X).ThenBy(k => k.Y), Cells);
    }

    /// <summary>
    /// Layer 50 is the highest, so a click on the top face at y = 50.5 must not create layer 51.
    /// The rig is raised to 60 to look down on that face.
    /// </summary>
    [Fact]
    public void NothingStacksAboveTheTopLayer()
    {
        Builder.SetPlaceAxis(1);
        Placement.AddBlock(0, new Vector3(0f, 50f, 20f), null);
        Scene.Rig.transform.position = new Vector3(0f, 60f, 10f);
        Frames(1);
        Scene.Click(new Vector3(0f, 50.5f, 20f));
        Assert.Equal([new Vector3(0f, 50f, 20f)], Cells);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoldingBuildWhileSweepingFillsEachFreeCellOnceOnlyWithDragPlacement(bool drag)
    {
        Builder.SetDragPlace(drag ? 1 : 0);
        Scene.PointAt(new Vector3(-2f, -0.5f, 20f));
        Host.PointerDown();
        // Steps of 0.25 are exact in binary, so the loop ends precisely on 2 after 17 frames. The
        // pointer spends several frames over each cell, which would expose repeated placement.
        for (var x = -2f; x <= 2f; x += 0.25f)
        {
            Host.MovePointer(BuilderScene.ScreenOf(new Vector3(x, -0.5f, 20f)));
            Frames(1);
        }
        Host.PointerUp();
        Frames(1);
        // A second block put into a taken cell would not add a key but would add a child, so the
        // two counts must agree.
        Assert.Equal(Placement.objects.Count, Placement.levelContainer!.transform.childCount);
        // Only row 20 is compared here; without drag placement the check below covers the rest of
        // the level.
        var row = Cells.Where(c => c.Z == 20f).Select(c => c.X).ToArray();
        Assert.Equal(drag ? [-2f, -1f, 0f, 1f, 2f] : [-2f], row);
        if (!drag)
        {
            Assert.Single(Placement.objects);
        }
    }

    [Fact]
    public void RightClickRemovesTheBlockUnderThePointerAndFPicksUpItsKind()
    {
        Placement.AddBlock(7, new Vector3(3f, 0f, 25f), null);
        Placement.AddBlock(0, new Vector3(-3f, 0f, 25f), null);
        Scene.PointAt(new Vector3(3f, 0.5f, 25f));
        Host.TapKey(Key.F);
        Assert.Equal((byte)7, Builder.SelectedBlockID);
        // A right click on bare floor must remove nothing, so both blocks are still counted
        // afterwards.
        Scene.ClickFloor(6f, 40f, MouseButton.Right);
        Assert.Equal(2, Placement.objects.Count);
        Scene.Click(new Vector3(3f, 0.5f, 25f), MouseButton.Right);
        Frames(1);
        Assert.Equal([new Vector3(-3f, 0f, 25f)], Cells);
        Assert.Equal(1, Placement.levelContainer!.transform.childCount);
    }

    [Fact]
    public void CtrlRightDragTurnsTheCameraWithoutRemovingTheBlock()
    {
        Placement.AddBlock(0, new Vector3(0f, 0f, 25f), null);
        Scene.PointAt(new Vector3(0f, 0.5f, 25f));
        // Ctrl goes down a frame before the button, so the right press is a camera turn from its
        // first frame and not a removal.
        Host.KeyDown(Key.LeftCtrl);
        Frames(1);
        Host.PointerDown(MouseButton.Right);
        Frames(2);
        Host.PointerUp(MouseButton.Right);
        Host.KeyUp(Key.LeftCtrl);
        Frames(2);
        Assert.Single(Placement.objects);
    }

    /// <summary>
    /// Aiming at the floor point (4, -0.5, 30) must show the indicator at the cell centre (4, 0,
    /// 30). The screen point (960, 40) lies over the interface, where a press must not place a
    /// block either.
    /// </summary>
    [Fact]
    public void TheIndicatorShowsWhereTheNextBlockGoesAndHidesOverATakenCellOrTheInterface()
    {
        Placement.AddBlock(0, new Vector3(0f, 0f, 25f), null);
        Scene.PointAt(new Vector3(4f, -0.5f, 30f));
        Assert.True(Placement.buildIndicator!.activeSelf);
        Assert.Equal(new Vector3(4f, 0f, 30f), Placement.buildIndicator.transform.position);
        Scene.PointAt(new Vector3(0f, 0.5f, 25f));
        Assert.False(Placement.buildIndicator.activeSelf);
        Host.MovePointer(new Vector2(960f, 40f));
        Frames(2);
        Assert.False(Placement.buildIndicator.activeSelf);
        Host.PointerDown();
        Frames(1);
        Host.PointerUp();
        Frames(1);
        Assert.Single(Placement.objects);
    }

    [Fact]
    public void BuildingWhileThePropertiesAreOpenShowsTheNewBlocksProperties()
    {
        var popupEntity = new Korvex.Engine.Core.Entity("Properties");
        popupEntity.AddComponent<Korvex.Engine.UI.RectTransform>();
        popupEntity.AddComponent<Korvex.Engine.UI.Canvas>();
        var popup = popupEntity.AddComponent<Brenmoor.LucentUI.Popup>();
        // Placement shows properties for a new block only while this popup is open, so it starts
        // shown and gets two frames before the click. The callback records just the cell.
        popup.defaultState = Brenmoor.LucentUI.State.Shown;
        Placement.propertiesPopup = popup;
        var shown = new List<Vector3>();
        Placement.onShowProperties = (_, p) => shown.Add(p);
        Frames(2);
        Scene.ClickFloor(1f, 12f);
        Assert.Equal([new Vector3(1f, 0f, 12f)], shown);
    }

    /// <summary>
    /// The three gestures run in sequence on one level: the tap fills the cell that the long press
    /// then empties, and the last part must leave it empty.
    /// </summary>
    [Fact]
    public void OnATouchScreenATapPlacesALongPressRemovesAndTwoFingersDoNeither()
    {
        var cell = BuilderScene.ScreenOf(new Vector3(3f, -0.5f, 22f));
        Host.TouchDown(1, cell);
        Frames(2);
        Host.TouchUp(1);
        Frames(2);
        Assert.Equal([new Vector3(3f, 0f, 22f)], Cells);

        Host.TouchDown(1, BuilderScene.ScreenOf(new Vector3(3f, 0.5f, 22f)));
        // The extra 0.1 seconds puts the hold clearly past the threshold; a shorter touch counts
        // as a tap.
        Seconds(LevelBuilderTouchPlacement.LongPressSeconds + 0.1f);
        Host.TouchUp(1);
        Frames(2);
        Assert.Empty(Cells);

        Host.TouchDown(1, cell);
        // The second finger lands in the same frame as the first, 200 pixels away, so neither may
        // count as a tap on the cell.
        Host.TouchDown(2, cell + new Vector2(200f, 0f));
        Frames(2);
        Host.TouchUp(1);
        Host.TouchUp(2);
        Frames(2);
        // A single tap over the interface must not reach the level behind it.
        Host.TouchDown(1, new Vector2(960f, 40f));
        Frames(2);
        Host.TouchUp(1);
        Frames(2);
        Assert.Empty(Cells);
    }
}
