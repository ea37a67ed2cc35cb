/*
 * Follows the player out of the builder and back: into a preview, into a test run from a chosen
 * spot, to the menu, and through uploads that fail. The builder saves to the work-in-progress
 * file, the game scene plays that file, and Generator.OnExit leads back to a builder that reads it
 * again. Static fields of LevelBuilder, LevelGenerator and GameScene carry the name, encoding,
 * view and start distance between scenes, so the tests check them on both sides. UntilScene has to
 * come before anything in the next scene is touched.
 */
using System.Numerics;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Builder;

public sealed class BuilderPreviewTests : BuilderTestScene
{
    /// <summary>
    /// Throws when there is no player, so a scene that did not start properly fails with a clear
    /// message.
    /// </summary>
    private static Entity PlayerBody => Entity.FindWithTag("Player") ?? throw new InvalidOperationException("no player");

    [Fact]
    public void APreviewOfANewLevelComesBackToTheSameBlocksReadInTheLightningEncoding()
    {
        Scene.Load(newLevel: true);
        var name = LevelBuilder.LevelName;
        Placement.AddBlock(0, new Vector3(-4f, 0f, 30f), null);
        Placement.AddBlock(14, new Vector3(6f, 0f, 60f), new() { ["SPspeed"] = 1 });
        Step("save & preview", Builder.SaveAndPreview);
        UntilScene(GameScene.Name);
        Assert.True(Generator.IsEditorPreview);
        // A level that was never uploaded keeps the id -1 in the preview.
        Assert.Equal((LevelSerializationEngine.Lightning, -1, name), (Generator.Engine, Generator.CurrentLevelID, Generator.CurrentLevelName));
        Assert.Equal(GlobalManager.CurrentWIPLevel, Generator.LevelFilePath());
        Assert.Equal((true, -1, name, LevelSerializationEngine.Lightning, false), (LevelGenerator.IsEditorPreview, LevelGenerator.CurrentLevelID, LevelGenerator.CurrentLevelName, LevelGenerator.Engine, LevelGenerator.IsJumpingEnabled));
        // With this flag still set, coming back would start another new level instead of reading
        // the saved one.
        Assert.False(LevelBuilder.CreateNewLevel);
        // A plain preview has no start distance; only a test from a chosen spot sets one.
        Assert.Null(GameScene.StartDistance);

        Step("leave the preview", () => Generator.OnExit!());
        UntilScene(LevelBuilderScene.Name);
        Assert.Equal(LevelSerializationEngine.Lightning, LevelBuilder.LevelSerializationEngine);
        Assert.Equal([new Vector3(-4f, 0f, 30f), new Vector3(6f, 0f, 60f)], Placement.objects.Keys.OrderBy(k => k.Z));
        Assert.Equal(1, Placement.objects[new Vector3(6f, 0f, 60f)].GetComponent<BuilderBlock>()!.data["SPspeed"]);
        Assert.Equal(name, Builder.levelNameField!.text);
        Assert.False(Builder.HasChanged);
    }

    [Fact]
    public void TestFromHereStartsAtTheCellUnderThePointerAndReturnsToTheSameView()
    {
        // The only block stands at x 6 and z 20, away from the start cell at x 0 and z 70.
        BuilderScene.WriteWip(new Korvex.Level { length = 200, tiles = [PlayScene.Tile(0, 6, 0, 20)] });
        LevelBuilder.LevelName = "Half Way";
        LevelBuilder.IsCompletable = true;
        Scene.Load(newLevel: false);
        Scene.Rig.transform.position = new Vector3(0f, 4f, 50f);
        Frames(1);
        var view = Scene.Rig.CurrentView();
        Scene.PointAt(new Vector3(0f, -0.5f, 70f));
        Tap(Key.T);
        UntilScene(GameScene.Name);
        Assert.Equal(70f, GameScene.StartDistance);
        AssertThat("player start", PlayerBody.transform.position, p => MathF.Abs(p.Z - 70f) < 1f && MathF.Abs(p.X) < 0.01f);
        // Whatever the run from here ends in, it says nothing about the level as a whole.
        LevelBuilder.IsCompletable = false;

        Step("leave", () => Generator.OnExit!());
        UntilScene(LevelBuilderScene.Name);
        Assert.Null(GameScene.StartDistance);
        Assert.True(LevelBuilder.IsCompletable);
        Assert.Equal(view, Scene.Rig.CurrentView());
        Assert.Single(Placement.objects);
    }

    [Fact]
    public void TestFromTheToolbarStartsAtTheCamerasFocus()
    {
        Scene.Load(newLevel: true);
        // The start at 123 lies beyond the default length of 100, so the level is made longer
        // first.
        LevelBuilder.LevelLength = 300;
        Scene.Rig.transform.position = new Vector3(0f, 4f, 123.4f);
        // Up here the pointer is on the toolbar and not over a cell, so the start comes from the
        // rig: 123.4 becomes 123.
        Host.MovePointer(new Vector2(960f, 40f));
        Frames(1);
        Assert.Equal(123f, Builder.TestStartZ());
        Step("test from here", Builder.TestFromHere);
        UntilScene(GameScene.Name);
        Assert.Equal(123f, GameScene.StartDistance);
    }

    /// <summary>
    /// With a signed-in user, saving also uploads. When that fails the builder must not leave for
    /// the menu or the preview, and the popup has to say that the level is kept on the device.
    /// </summary>
    [Fact]
    public void WithTheServerUnreachableTheBuilderStaysOpenAndTheLevelIsSavedOnTheDevice()
    {
        Scene.Load(newLevel: true);
        GlobalManager.IsLoggedIn = true;
        GlobalManager.UserID = 12;
        Placement.AddBlock(0, new Vector3(1f, 0f, 15f), null);
        Step("save & exit", Builder.SaveAndExit);
        // IsUploading drops once the attempt has ended, and the scene is checked only after that;
        // earlier, being still in the builder would prove nothing.
        Until("the upload gave up", () => !Builder.IsUploading, 600);
        Frames(2);
        Assert.Equal(LevelBuilderScene.Name, ActiveScene);
        Assert.Contains(Lines, l => l.StartsWith("Error -1000 : ", StringComparison.Ordinal));
        AssertThat("message", PopupText, t => t.StartsWith("Server Error: Your level is saved on this device", StringComparison.Ordinal));
        Assert.Equal("Saved on this device", Builder.saveStateText!.text);
        Assert.Single(DataStructures.DeserializeLevel(GlobalManager.CurrentWIPLevel, LevelSerializationEngine.Lightning)!.tiles!);

        Step("save & preview", Builder.SaveAndPreview);
        Until("the upload gave up", () => !Builder.IsUploading, 600);
        Frames(2);
        Assert.Equal(LevelBuilderScene.Name, ActiveScene);
    }

    [Fact]
    public void WithTheServerUnreachablePublishingKeepsThePlayerInTheBuilder()
    {
        BuilderScene.WriteWip(new Korvex.Level { length = 100, tiles = [PlayScene.Tile(0, 4, 0, 30)] });
        (LevelBuilder.LevelName, LevelBuilder.WIPLevelID, LevelBuilder.IsCompletable) = ("Far Away", 5, true);
        (GlobalManager.IsLoggedIn, GlobalManager.UserIsVerified, GlobalManager.UserID) = (true, true, 12);
        Scene.Load(newLevel: false);
        Step("publish", Builder.SaveAndUpload);
        Until("the upload gave up", () => !Builder.IsUploading, 600);
        Frames(2);
        Assert.Equal(LevelBuilderScene.Name, ActiveScene);
        Assert.Contains("Uploading...", Lines);
        AssertThat("message", PopupText, t => t.StartsWith("Server Error: The level was not published: the server could not be reached", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without an account there is no upload to wait for or to fail, so saving and leaving goes
    /// straight on to the menu scene.
    /// </summary>
    [Fact]
    public void WithoutAnAccountSavingStaysOnTheDeviceAndGoesOn()
    {
        Scene.Load(newLevel: true);
        Step("save", Builder.Save);
        Assert.StartsWith("Saved on this device", Builder.saveStateText!.text, StringComparison.Ordinal);
        Assert.True(File.Exists(GlobalManager.CurrentWIPLevel));
        Step("save & exit", Builder.SaveAndExit);
        UntilScene(LucentUIScene.Name);
    }
}

/// <summary>
/// Opens the builder from the menu scene, where LevelBuilderScene.Open decides by the saved file:
/// length 321 shows that the file was read, 100 that a new level was started. No popup may appear
/// in either case, unlike when a saved level is asked for and missing.
/// </summary>
public sealed class BuilderEntryTests : BuilderTestScene
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpeningTheBuilderTakesTheSavedLevelOrANewOne(bool saved)
    {
        if (saved)
        {
            BuilderScene.WriteWip(new Korvex.Level { length = 321, tiles = [] });
        }
        Host.LoadScene(LucentUIScene.Name);
        Frames(2);
        Step("open the builder", () => LevelBuilderScene.Open());
        UntilScene(LevelBuilderScene.Name);
        Assert.Equal(saved ? 321 : 100, LevelBuilder.LevelLength);
        Assert.False(PopupShown);
    }
}
