/*
 * Checks undo and redo, in the running builder and on LevelBuilderHistory alone. The Level
 * property turns blocks, properties, length and theme into one string, and a test compares such
 * strings before and after a step. The history is reached through the static LevelBuilder.History,
 * so it must outlast the change to the preview scene and back.
 */
using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed class BuilderHistoryTests : BuilderTestScene
{
    /// <summary>
    /// Sorting by Z, X and Y keeps the order of placing out of the text. A light controller at (5,
    /// 0, 90) in a new level reads "5,0,90:16/LClevel=2 L100 T0". Properties follow the order of
    /// their map.
    /// </summary>
    private string Level => string.Join(" ", Placement.objects.OrderBy(kv => kv.Key.Z).ThenBy(kv => kv.Key.X).ThenBy(kv => kv.Key.Y)
        .Select(kv => $"{kv.Key.X},{kv.Key.Y},{kv.Key.Z}:{kv.Value.GetComponent<BuilderBlock>()!.blockID}" + string.Concat(kv.Value.GetComponent<BuilderBlock>()!.data.Select(d => $"/{d.Key}={d.Value}"))))
        + $" L{LevelBuilder.LevelLength} T{LevelBuilder.LevelTheme}";

    /// <summary>
    /// Moving half a cell per frame keeps the pointer from skipping a cell: from -3 to 3 it makes
    /// 13 stops. It goes towards larger X, so fromX must not exceed toX.
    /// </summary>
    private void Drag(float z, float fromX, float toX)
    {
        Scene.PointAt(new Vector3(fromX, -0.5f, z));
        Host.PointerDown();
        for (var x = fromX; x <= toX; x += 0.5f)
        {
            Host.MovePointer(BuilderScene.ScreenOf(new Vector3(x, -0.5f, z)));
            Frames(1);
        }
        Host.PointerUp();
        Frames(1);
    }

    [Fact]
    public void EveryKindOfEditIsOneStepBackAndForthAndTheHistoryOutlivesAPreview()
    {
        Scene.Load(newLevel: true);
        var states = new List<string> { Level };
        // Keeps the text after each edit, so states[i] is the level after i edits. An edit that
        // changes nothing fails at once, because its undo could not be seen later.
        void Edit(string name, Action edit)
        {
            Step(name, edit);
            Frames(1);
            Assert.True(states[^1] != Level, name + ": " + Level);
            states.Add(Level);
        }
        Scene.Rig.transform.position = new Vector3(0f, 0f, 20f);
        Frames(1);
        Edit("place", () => Scene.ClickFloor(0f, 30f));
        var placed = Placement.objects.Keys.Single();
        Builder.SetDragPlace(1);
        Edit("drag fill", () => Drag(40f, -3f, 3f));
        Builder.SetDragPlace(0);
        Assert.True(Placement.objects.Count >= 5);
        Edit("remove", () => Scene.Click(placed + new Vector3(0f, 0.5f, 0f), MouseButton.Right));
        Edit("place a light controller", () => Placement.AddBlock(16, new Vector3(5f, 0f, 90f), new() { ["LClevel"] = 2 }));
        // Binds the panel to the light controller; the dropdown used next writes only to a block
        // of its own kind.
        Placement.UpdateProperties(Placement.objects[new Vector3(5f, 0f, 90f)].GetComponent<BuilderBlock>()!, new Vector3(5f, 0f, 90f));
        Edit("property", () => Placement.propertiesPanelInfo!.lightControllerLightLevelDropdown!.SelectedIndex = 0);
        Edit("lengthen", () =>
        {
            Builder.SetLevelLength("300");
            Builder.CommitLevelLength();
        });
        Edit("place far", () => Placement.AddBlock(3, new Vector3(0f, 0f, 250f), null));
        Edit("shorten past a block", () =>
        {
            // The block at 250 lies beyond 200, so the commit asks first. Length and removed block
            // have to come back together in one undo.
            Builder.SetLevelLength("200");
            Builder.CommitLevelLength();
            Frames(1);
            Popup.buttonOne!.OnClick();
        });
        Edit("theme", () => Builder.SelectTheme(ResourceManager.Themes[2]));
        var count = Placement.objects.Count;
        // Picking a theme rebuilds the blocks over several frames, so the test waits until they
        // are all back before it leaves the scene.
        Until("theme reload", () => Placement.levelContainer!.transform.childCount, n => n == count, 20);
        Assert.Equal(states[^1], Level);

        Step("save & preview", Builder.SaveAndPreview);
        UntilScene(GameScene.Name);
        Step("leave the preview", () => Generator.OnExit!());
        UntilScene(LevelBuilderScene.Name);
        Assert.Equal(states[^1], Level);

        // The last entry is the present state, so undoing starts at the one before it and ends at
        // the empty level.
        for (var i = states.Count - 2; i >= 0; i--)
        {
            CtrlTap(Key.Z);
            Assert.Equal(states[i], Level);
        }
        Assert.Equal(0, Placement.levelContainer!.transform.childCount);
        Assert.Equal(new Vector3(21f, 1f, 100f), Builder.floor!.transform.localScale);
        for (var i = 1; i < states.Count; i++)
        {
            // Both redo shortcuts take turns: Ctrl+Shift+Z for odd steps and Ctrl+Y for even ones.
            CtrlTap(i % 2 == 0 ? Key.Y : Key.Z, shift: i % 2 == 1);
            Assert.Equal(states[i], Level);
        }
        Assert.Equal(Placement.objects.Count, Placement.levelContainer!.transform.childCount);
        Assert.Equal("200", Builder.levelLengthField!.text);
    }

    private void CtrlTap(Key key, bool shift = false)
    {
        Host.KeyDown(Key.LeftCtrl);
        if (shift)
        {
            Host.KeyDown(Key.LeftShift);
        }
        Host.TapKey(key);
        Host.KeyUp(Key.LeftShift);
        Host.KeyUp(Key.LeftCtrl);
        Frames(1);
    }

    /// <summary>
    /// Two blocks, one undo and a third block leave two steps, and the undone one can no longer be
    /// redone. Saving and the frames after it must not touch that count.
    /// </summary>
    [Fact]
    public void ANewEditDropsTheRedoSideAndSavingKeepsTheHistory()
    {
        Scene.Load(newLevel: true);
        Scene.ClickFloor(0f, 30f);
        Scene.ClickFloor(2f, 30f);
        Builder.Undo();
        Assert.True(LevelBuilder.History.CanRedo);
        Scene.ClickFloor(4f, 30f);
        Assert.False(LevelBuilder.History.CanRedo);
        Step("save", Builder.Save);
        Frames(5);
        Assert.Equal(2, LevelBuilder.History.UndoCount);
        Builder.Undo();
        Builder.Undo();
        Frames(1);
        Assert.Empty(Placement.objects);
    }

    [Fact]
    public void TheHistoryKeepsOnlyTheNewestSteps()
    {
        var history = new LevelBuilderHistory();
        var settings = new LevelSettings(100, 0);
        // The steps are told apart by Z. With 20 more than MaxSteps, those at 0 to 19 drop out and
        // 20 is the oldest left.
        for (var i = 0; i < LevelBuilderHistory.MaxSteps + 20; i++)
        {
            history.BeginChange(settings);
            history.RecordCell(new Vector3(0f, 0f, i), null, new CellContent(0, new Dictionary<string, byte>()));
            history.EndChange(settings);
        }
        // A change that puts everything back as it was is no step at all.
        history.BeginChange(settings);
        history.RecordCell(new Vector3(5f, 0f, 5f), null, new CellContent(0, new Dictionary<string, byte>()));
        history.RecordCell(new Vector3(5f, 0f, 5f), new CellContent(0, new Dictionary<string, byte>()), null);
        history.EndChange(settings);
        Assert.Equal(LevelBuilderHistory.MaxSteps, history.UndoCount);
        var oldest = 0f;
        // PopUndo gives the newest step first and null at the end, so the last value assigned
        // belongs to the oldest step.
        while (history.PopUndo() is { } step)
        {
            oldest = step.cells.Keys.Single().Z;
        }
        Assert.Equal(20f, oldest);
    }
}
