/*
 * Covers the life of a level in the builder: starting a new one, opening the work-in-progress
 * file, changing its length and theme, and saving it. Most tests prepare that file or the static
 * fields of LevelBuilder first, because Scene.Load reads them, and then check the loaded builder.
 * Placement.objects holds the blocks by cell, while the children of levelContainer are their
 * entities in the scene, and the two counts have to agree. Results of saving are checked by
 * decoding the file again.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed partial class BuilderCoreTests : BuilderTestScene
{
    [GeneratedRegex(@"^Level \d{7}$")]
    private static partial Regex RandomName();

    /// <summary>
    /// Theme 2, soundtrack 1 and jumping all differ from what a new level has, so a setting that
    /// was not read from the file shows up.
    /// </summary>
    private static Korvex.Level WipLevel(short length, params LevelTile[] tiles) =>
        new() { theme = 2, audioStyle = 1, length = length, jumping = true, tiles = tiles };

    /// <summary>
    /// A new level counts as changed although nothing was edited, because no file holds it yet. The
    /// id -1 stands for a level without one, and the name is "Level " and seven digits.
    /// </summary>
    [Fact]
    public void ANewLevelStartsWithItsDefaultsAndNoBlocks()
    {
        Scene.Load(newLevel: true);
        Assert.Matches(RandomName(), LevelBuilder.LevelName);
        Assert.Equal(LevelBuilder.LevelName, Builder.levelNameField!.text);
        Assert.Equal((100, "100", (byte)0, (byte)0, -1, false), (LevelBuilder.LevelLength, Builder.levelLengthField!.text, LevelBuilder.LevelTheme, LevelBuilder.LevelSoundtrack, LevelBuilder.WIPLevelID, LevelBuilder.IsCompletable));
        Assert.Empty(Placement.objects);
        Assert.Equal(0, Placement.levelContainer!.transform.childCount);
        Assert.Equal(new Vector3(21f, 1f, 100f), Builder.floor!.transform.localScale);
        Assert.Equal("Not saved yet", Builder.saveStateText!.text);
        Assert.Equal("Stone Block", Builder.currentPlacingText!.text);
        Assert.True(Builder.HasChanged);
        Assert.False(PopupShown);
    }

    /// <summary>
    /// The length is held to 100 to 5000, and a number too large for an integer still gives 5000.
    /// Text that is no number leaves the pending value alone, which is why 300 is set first. Only
    /// NewLevelLength changes here; the level and its floor stay at 100 until the length is
    /// committed.
    /// </summary>
    [Theory]
    [InlineData("50", 100)]
    [InlineData("9000", 5000)]
    [InlineData("99999999999", 5000)]
    [InlineData("-3", 100)]
    [InlineData("250", 250)]
    [InlineData("abc", 300)]
    [InlineData("", 300)]
    public void TheTypedLengthIsClampedAndAnythingElseIsIgnored(string typed, int pending)
    {
        Scene.Load(newLevel: true);
        Builder.SetLevelLength("300");
        Builder.SetLevelLength(typed);
        Assert.Equal(pending, Builder.NewLevelLength);
        Assert.Equal(100, LevelBuilder.LevelLength);
        Assert.Equal(100f, Builder.floor!.transform.localScale.Z);
    }

    /// <summary>
    /// A block at 90 stays within the longer level, so the commit goes through without a popup and
    /// stretches the grid along Z from 100 to 700.
    /// </summary>
    [Fact]
    public void LengtheningNeverAsksAndResizesFloorAndGrid()
    {
        Scene.Load(newLevel: true);
        Placement.AddBlock(0, new Vector3(0f, 0f, 90f), null);
        Builder.SetLevelLength("700");
        Builder.CommitLevelLength();
        Assert.False(PopupShown);
        Assert.Equal(700, LevelBuilder.LevelLength);
        Assert.Equal(new Vector3(21f, 1f, 700f), Builder.grid!.transform.localScale);
        Assert.Equal("Unsaved changes", Builder.saveStateText!.text);
    }

    /// <summary>
    /// The new length is inclusive: with 120, the block at 120 stays and the one at 150 goes.
    /// Declining must leave the blocks and the floor as they were and put the typed field back to
    /// 200.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShorteningPastBlocksAsksFirst(bool yes)
    {
        BuilderScene.WriteWip(WipLevel(200, PlayScene.Tile(0, 0, 0, 120), PlayScene.Tile(0, 3, 0, 150)));
        Scene.Load(newLevel: false);
        Builder.SetLevelLength("120");
        Step("commit", Builder.CommitLevelLength);
        AssertThat("warning", PopupText, t => t.StartsWith("Warning: Changing the level length will remove any blocks past 120 blocks.", StringComparison.Ordinal));
        // The first button confirms the removal and the second one declines it.
        Step(yes ? "yes" : "no", () => (yes ? Popup.buttonOne! : Popup.buttonTwo!).OnClick());
        Frames(2);
        var left = Placement.objects.Keys.Select(k => k.Z).Order().ToArray();
        Assert.Equal(yes ? [120f] : [120f, 150f], left);
        Assert.Equal(yes ? 120 : 200, LevelBuilder.LevelLength);
        Assert.Equal(yes ? "120" : "200", Builder.levelLengthField!.text);
        Assert.Equal(yes ? 120f : 200f, Builder.floor!.transform.localScale.Z);
        // Removed blocks must leave the scene too, not just the map of cells.
        Assert.Equal(Placement.objects.Count, Placement.levelContainer!.transform.childCount);
    }

    [Fact]
    public void SavingRoundsPositionsToTheGridAndKeepsEmptyPropertyMaps()
    {
        Scene.Load(newLevel: true);
        // The blocks sit at the far ends of the range, so the length is set to its maximum
        // directly, without a commit.
        LevelBuilder.LevelLength = 5000;
        Placement.AddBlock(0, new Vector3(-10f, 0f, 1f), null);
        Placement.AddBlock(3, new Vector3(10f, 50f, 5000f), null);
        var nudged = Placement.AddBlock(14, new Vector3(4f, 0f, 7f), new Dictionary<string, byte> { ["SPspeed"] = 3 });
        // Ties go to the even cell: 2.5 to 2, 3.5 to 4.
        nudged.transform.position = new Vector3(2.5f, 0.4f, 3.5f);
        Step("save", Builder.Save);
        var saved = DataStructures.DeserializeLevel(GlobalManager.CurrentWIPLevel, LevelSerializationEngine.Lightning)!;
        var tiles = saved.tiles!.Select(t => (t.id, t.x, t.y, t.z)).ToArray();
        // The nudged block is saved where its transform stands and not at the cell it was placed
        // in: (2.5, 0.4, 3.5) becomes (2, 0, 4) although it was added at (4, 0, 7).
        Assert.Equal([(0, -10, 0, 1), (3, 10, 50, 5000), (14, 2, 0, 4)], tiles.Select(t => ((int)t.id, (int)t.x, (int)t.y, (int)t.z)));
        // Blocks placed with null data read back with an empty map, not with null.
        Assert.All(saved.tiles!.Take(2), t => Assert.Empty(Assert.IsType<TileProperties>(t.data)));
        Assert.Equal(3, saved.tiles![2].data!["SPspeed"]);
        // Encoding the decoded level must give the same bytes again, so nothing is lost or
        // reordered on the way through the file.
        Assert.Equal(File.ReadAllBytes(GlobalManager.CurrentWIPLevel), DataStructures.EncodeLightning(saved));
        Assert.Equal((short)5000, saved.length);
        Assert.Equal(LevelSerializationEngine.Lightning, LevelBuilder.LevelSerializationEngine);
    }

    [Theory]
    [InlineData(LevelSerializationEngine.Lightning)]
    [InlineData(LevelSerializationEngine.Indev)]
    public void EditingOneOpenedBlocksPropertiesLeavesEveryOtherBlocksAlone(LevelSerializationEngine engine)
    {
        // Decoded tiles share their maps (every empty one, and an Indev file's shared dictionary), so an
        // edit must land in the one block's own copy.
        var shared = new Dictionary<string, byte> { ["TPid"] = 4 };
        var wip = WipLevel(300, PlayScene.Tile(13, 0, 0, 20, shared), PlayScene.Tile(13, 2, 0, 40, shared), PlayScene.Tile(5, 4, 0, 60, []), PlayScene.Tile(5, 6, 0, 80, []));
        // The copies made by "with" give the second tile the map of the first, and the fourth that
        // of the third, so each pair shares one map when it is encoded.
        LevelTile[] tiles = [wip.tiles![0], wip.tiles[1] with { data = wip.tiles[0].data }, wip.tiles[2], wip.tiles[3] with { data = wip.tiles[2].data }];
        wip.tiles = tiles;
        File.WriteAllBytes(GlobalManager.CurrentWIPLevel, engine == LevelSerializationEngine.Indev ? DataStructures.EncodeIndev(wip) : DataStructures.EncodeLightning(wip));
        // The builder is told the encoding of the file before it loads; saving then writes
        // Lightning in both cases, and the file is read back as that.
        LevelBuilder.LevelSerializationEngine = engine;
        Scene.Load(newLevel: false);
        Placement.objects[new Vector3(0f, 0f, 20f)].GetComponent<BuilderBlock>()!.data["TPid"] = 9;
        Placement.objects[new Vector3(4f, 0f, 60f)].GetComponent<BuilderBlock>()!.data["LClevel"] = 1;
        Step("save", Builder.Save);
        var saved = DataStructures.DeserializeLevel(GlobalManager.CurrentWIPLevel, LevelSerializationEngine.Lightning)!;
        var byZ = saved.tiles!.ToDictionary(t => t.z, t => string.Join(",", t.data!.Select(kv => $"{kv.Key}={kv.Value}")));
        // Of each pair only the edited block may differ: 9 at z 20 against 4 at z 40, and LClevel
        // at z 60 against an empty map at z 80.
        Assert.Equal(["TPid=9", "TPid=4", "LClevel=1", ""], new short[] { 20, 40, 60, 80 }.Select(z => byZ[z]));
    }

    [Fact]
    public void AnOpenedLevelIsReadBackWithItsSettingsAndBlocks()
    {
        BuilderScene.WriteWip(WipLevel(300, PlayScene.Tile(5, -2, 0, 40), PlayScene.Tile(13, 4, 1, 80, new() { ["TPid"] = 2 })));
        // The name is handed over in the static field, and the name field has to show it after
        // loading.
        LevelBuilder.LevelName = "Gate Run";
        Scene.Load(newLevel: false);
        Assert.Equal((300, (byte)2, (byte)1, true), (LevelBuilder.LevelLength, LevelBuilder.LevelTheme, LevelBuilder.LevelSoundtrack, LevelBuilder.EnableJumping));
        Assert.Equal(("Gate Run", "300", 1), (Builder.levelNameField!.text, Builder.levelLengthField!.text, Builder.jumpingToggleButton!.State));
        Assert.Equal(2, Placement.objects[new Vector3(4f, 1f, 80f)].GetComponent<BuilderBlock>()!.data["TPid"]);
        Assert.Equal("[5]", Placement.objects[new Vector3(-2f, 0f, 40f)].name);
        Assert.Equal(300f, Builder.floor!.transform.localScale.Z);
        // Reading the file must not count as an edit, or a level just opened would ask to be
        // saved.
        Assert.False(Builder.HasChanged);
        Assert.Equal("Saved on this device", Builder.saveStateText!.text);
        Assert.Contains("Jumping toggle state is 1, because jumping is True", Lines);
    }

    /// <summary>
    /// Asking for a saved level when there is no file falls back to a new one of length 100, and a
    /// popup tells the player so.
    /// </summary>
    [Fact]
    public void AMissingWipFileStartsANewLevelAndSaysSo()
    {
        Scene.Load(newLevel: false);
        Frames(2);
        Assert.Equal(100, LevelBuilder.LevelLength);
        AssertThat("message", PopupText, t => t.Contains(LevelBuilder.NoSavedLevelMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// The bytes are no valid level. They have to survive unchanged under the ".corrupt" name,
    /// while the usual path is freed for the new level.
    /// </summary>
    [Fact]
    public void AnUnreadableWipFileIsKeptAsideAndANewLevelStarted()
    {
        File.WriteAllBytes(GlobalManager.CurrentWIPLevel, [0xde, 0xad, 0xbe, 0xef, 1, 2, 3]);
        LevelBuilder.LevelSerializationEngine = LevelSerializationEngine.Lightning;
        Scene.Load(newLevel: false);
        Frames(2);
        Assert.False(File.Exists(GlobalManager.CurrentWIPLevel));
        Assert.Equal([0xde, 0xad, 0xbe, 0xef, 1, 2, 3], File.ReadAllBytes(GlobalManager.CurrentWIPLevel + ".corrupt"));
        Assert.Matches(RandomName(), LevelBuilder.LevelName);
        AssertThat("message", PopupText, t => t.Contains("wip.level.corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileInTheOtherEncodingThanExpectedIsStillOpened()
    {
        // The file is written in the old encoding while the builder is told to expect Lightning,
        // so loading has to try the other one before it gives up.
        DataStructures.SerializeLevelOld(WipLevel(150, PlayScene.Tile(0, 1, 0, 10)), GlobalManager.CurrentWIPLevel);
        LevelBuilder.LevelSerializationEngine = LevelSerializationEngine.Lightning;
        Scene.Load(newLevel: false);
        Assert.Equal(150, LevelBuilder.LevelLength);
        Assert.Single(Placement.objects);
        // It came without a name, as files from elsewhere do: it gets one, so it can be saved at once.
        Assert.Matches(RandomName(), Builder.levelNameField!.text);
        Assert.True(File.Exists(GlobalManager.CurrentWIPLevel));
    }

    [Fact]
    public void PickingAThemeSavesThenRebuildsEveryBlockWithTheNewMaterial()
    {
        BuilderScene.WriteWip(WipLevel(200, PlayScene.Tile(0, 0, 0, 10), PlayScene.Tile(1, 2, 0, 20)));
        LevelBuilder.LevelName = "Two Blocks";
        Scene.Load(newLevel: false);
        // The old entities are remembered so that rebuilt blocks can be told from ones that were
        // only given a new material.
        var before = Placement.objects.Values.ToArray();
        var theme = ResourceManager.Themes[1];
        Builder.SelectTheme(theme);
        // The rebuild takes several frames. Waiting for the count alone would pass at once, since
        // there are two blocks before it as well, so none of the old entities may be left.
        Until("blocks rebuilt", () => Placement.objects.Count == 2 && !Placement.objects.Values.Intersect(before).Any(), 20);
        Assert.Equal((byte)1, LevelBuilder.LevelTheme);
        Assert.Equal((byte)1, DataStructures.DeserializeLevel(GlobalManager.CurrentWIPLevel, LevelSerializationEngine.Lightning)!.theme);
        Assert.All(before, e => Assert.False(e.IsAlive));
        Assert.Contains(Lines, l => l == "Waiting... 2");
        Assert.Contains("Selected theme " + theme.name, Lines);
        var material = Placement.objects.Values.First().GetComponent<Korvex.Engine.Rendering.MeshRenderer>()!.sharedMaterial;
        // Blocks use the theme's shared material itself, not a copy of it.
        Assert.Same(GlobalManager.GetThemeMaterial(1), material);
        Assert.Equal(2, Placement.levelContainer!.transform.childCount);
        // Exactly one theme in the list may carry the check icon, and it must be the one just
        // picked.
        var ticks = Builder.themeList!.GetComponentsInChildren<Brenmoor.LucentUI.TextButton>().Where(b => b.icon!.text == Brenmoor.LucentUI.MaterialIcon.Check);
        Assert.Equal(theme.name, Assert.Single(ticks).entity.name);
    }

    [Fact]
    public void TheDrawerListsEveryBlockWithItsIconAndPickingOneShowsItAsPlaced()
    {
        Scene.Load(newLevel: true);
        var items = Builder.parentList!.GetComponentsInChildren<Brenmoor.LucentUI.Button>();
        Assert.Equal(ResourceManager.BlockTypes.Count, items.Count);
        var moss = items.Single(i => i.entity.name == "Moss Block");
        var type = ResourceManager.BlockTypes.First(b => b.name == "Moss Block");
        // The first image under the button is not the icon; the second one is.
        Assert.Same(BuilderIcons.Of(type.icon), moss.GetComponentsInChildren<Korvex.Engine.UI.Image>()[1].sprite);
        Assert.Equal(type.description, moss.GetComponent<Brenmoor.LucentUI.Tooltip>()!.text);
        moss.OnClick();
        Assert.Equal((type.id, "Moss Block"), (Builder.SelectedBlockID, Builder.currentPlacingText!.text));
        Assert.Same(BuilderIcons.Of(type.icon), Builder.currentPlacingIcon!.sprite);
    }

    [Fact]
    public void ThePreviousPreviewsPathIsDrawn()
    {
        // The positions are static and are read while the scene loads, so they are set before it.
        PlayerTracker.LatestPositions = [new(0f, 0f, -50f), new(1f, 0f, 10f), new(2f, 0f, 30f)];
        Scene.Load(newLevel: true);
        Assert.Equal(PlayerTracker.LatestPositions, Builder.playerTrack!.positions);
    }
}
