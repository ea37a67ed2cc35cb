/*
 * Opens the block properties popup of the level builder through simulated input and compares its
 * controls with the data of the open block. The constructor loads a new level; Open then places a
 * block, points at it and presses E, and the tests go on through Panel. Values travel both ways:
 * the panel shows what the block stores, and a change in a control is written to the block's data
 * as an undoable edit.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Input;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed class BlockPropertiesTests : BuilderTestScene
{
    public BlockPropertiesTests()
    {
        Scene.Load(newLevel: true);
    }

    private LevelBuilderPropertiesPanel Panel => Placement.propertiesPanelInfo!;

    /// <summary>
    /// The pointer aims at the cell plus the collider's centre, so that it hits the box itself.
    /// Asserting Shown after half a second makes a popup that failed to open stop the test here,
    /// not at a later and less clear check.
    /// </summary>
    private BuilderBlock Open(byte id, Vector3 cell, Dictionary<string, byte>? data = null)
    {
        var entity = Placement.AddBlock(id, cell, data);
        var block = entity.GetComponent<BuilderBlock>()!;
        Frames(1);
        Scene.PointAt(cell + entity.GetComponent<Korvex.Engine.Physics.BoxCollider>()!.center);
        Tap(Key.E);
        Seconds(0.5f);
        Assert.Equal(State.Shown, Placement.propertiesPopup!.currentState);
        return block;
    }

    /// <summary>
    /// Sorting by ordinal key makes the text independent of map order; an empty map gives "".
    /// </summary>
    private static string Keys(BuilderBlock b) => string.Join(",", b.data.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));

    /// <summary>
    /// Block 13 stores only TPtype=0: its number field shows "0" while TPid stays out of the data.
    /// Block 15 has no controls, so nothing is stored and no group is active.
    /// </summary>
    [Theory]
    [InlineData(13, "TPtype=0", "Teleporter")]
    [InlineData(14, "SPmusic=1,SPspeed=2", "SpeedChanger")]
    [InlineData(16, "LClevel=2", "LightController")]
    [InlineData(15, "", "")]
    public void ShowingABlockStoresTheDefaultsOfItsControlsAndShowsOnlyItsGroup(byte id, string stored, string group)
    {
        var block = Open(id, new Vector3(3f, 0f, 15f));
        Assert.Equal(stored, Keys(block));
        Assert.Equal("(3.0, 0.0, 15.0)", Panel.positionText!.text);
        Assert.Equal(ResourceManager.BlockTypes.First(b => b.id == id).name, Panel.blockTypeText!.text);
        var shown = new[] { ("Teleporter", Panel.teleporterItems!), ("SpeedChanger", Panel.speedChangerItems!), ("LightController", Panel.lightControllerItems!) }
            .Where(g => g.Item2.activeSelf).Select(g => g.Item1);
        Assert.Equal(group.Length == 0 ? [] : [group], shown);
        if (id == 13)
        {
            Assert.Equal("0", Panel.teleporterIDField!.text);
        }
        // Filling the panel is not an edit of the player's: undo takes back the placing itself.
        Builder.Undo();
        Frames(1);
        Assert.Empty(Placement.objects);
    }

    /// <summary>
    /// Numbers are held to 0 to 100. Text that is no number gives 0, but one too long for an
    /// integer still counts as large and gives 100.
    /// </summary>
    [Theory]
    [InlineData("42", 42, "42")]
    [InlineData("-5", 0, "0")]
    [InlineData("101", 100, "100")]
    [InlineData("250", 100, "100")]
    [InlineData("abc", 0, "0")]
    [InlineData("99999999999999999999999", 100, "100")]
    public void APairNumberTypedIntoItsFieldIsStoredClampedAndShownAsStored(string typed, byte stored, string shown)
    {
        var block = Open(13, new Vector3(0f, 0f, 20f));
        var field = Panel.teleporterIDField!;
        // The standard content type lets letters and a minus sign into the field, so they reach
        // the clamping.
        field.contentType = ContentType.Standard;
        Host.Click(BuilderScene.ScreenCentre(field.GetComponent<RectTransform>()!));
        field.SetTextWithoutNotify("");
        Host.Type(typed);
        Frames(1);
        Tap(Key.Enter);
        Assert.Equal(stored, block.data["TPid"]);
        Assert.Equal(shown, field.text);
    }

    /// <summary>
    /// SPmusic is 2 here, and the checkbox is ticked only by 1. Showing stored values must not
    /// replace them with defaults, hence the last check.
    /// </summary>
    [Fact]
    public void StoredValuesAreShownAndOnlyOneCountsAsTicked()
    {
        Open(14, new Vector3(0f, 0f, 20f), new() { ["SPspeed"] = 4, ["SPmusic"] = 2 });
        Assert.False(Panel.speedChangerChangeMusicSpeedCheckbox!.Value);
        Assert.Equal(4, Panel.speedChangerSpeedDropdown!.SelectedIndex);
        var teleporter = Open(13, new Vector3(2f, 0f, 20f), new() { ["TPtype"] = 1, ["TPid"] = 7 });
        Assert.Equal((1, "7"), (Panel.teleporterTypeDropdown!.SelectedIndex, Panel.teleporterIDField!.text));
        Assert.Equal("TPid=7,TPtype=1", Keys(teleporter));
    }

    [Fact]
    public void AReportFromAControlOfAnotherKindOrForARemovedBlockWritesNothing()
    {
        var speed = Open(14, new Vector3(0f, 0f, 20f));
        Panel.teleporterTypeDropdown!.SelectedIndex = 1;
        Panel.lightControllerLightLevelDropdown!.SelectedIndex = 0;
        Assert.Equal("SPmusic=1,SPspeed=2", Keys(speed));
        Placement.RemoveBlock(new Vector3(0f, 0f, 20f));
        Frames(1);
        // The test still holds the removed block, so a late write would show up as 5 in place of
        // 2.
        Panel.speedChangerSpeedDropdown!.SelectedIndex = 5;
        Assert.Equal(2, speed.data["SPspeed"]);
    }

    [Fact]
    public void AChangeInThePanelIsOneUndoStep()
    {
        var light = Open(16, new Vector3(0f, 0f, 20f));
        Panel.lightControllerLightLevelDropdown!.SelectedIndex = 0;
        Assert.Equal(0, light.data["LClevel"]);
        Builder.Undo();
        Assert.Equal(2, light.data["LClevel"]);
        // Undo has to refresh the open panel as well as the data, or the dropdown would go on
        // showing 0.
        Assert.Equal(2, Panel.lightControllerLightLevelDropdown.SelectedIndex);
        Builder.Redo();
        Assert.Equal(0, light.data["LClevel"]);
    }
}
