/*
 * Checks what saving and publishing do on the server, on the device and in the popup shown to the
 * player. Each class starts its own OnlineGame before a test and disposes it afterwards; the
 * refusal tests differ by a limit of one work-in-progress level. Saves run over several frames, so
 * tests wait until IsUploading clears before reading the server's listings. LevelBuilder's name,
 * server id and completed flag are static and outlive a scene load, which several tests rely on
 * and others reset by hand.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Server.Storage;
using Korvex.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Tests.Builder;

/// <summary>Saving and publishing from the builder against the real server, as a signed-in player.</summary>
public sealed class BuilderUploadTests : IAsyncLifetime
{
    private OnlineGame game = null!;
    /// <summary>
    /// Kept as text because the request field wants it so; VerifyAccount parses it to a number for
    /// the store.
    /// </summary>
    private string userId = "";

    private HeadlessHost Host => game.Host;

    /// <summary>
    /// Makes a new wrapper on each use, so tests keep the Builder that Load returns instead of
    /// asking again.
    /// </summary>
    private BuilderScene Scene => new(Host);

    private static BlackoutPopup Popup => LucentUIManager.Instance!.blackoutPopup!;

    /// <summary>
    /// Gives "title: content" only while the popup is fully shown, otherwise an empty string. Tests
    /// therefore run a few frames after an action before comparing.
    /// </summary>
    private static string PopupText => Popup.currentState == State.Shown ? Popup.titleText!.text + ": " + Popup.contentText!.text : "";

    public async Task InitializeAsync()
    {
        game = await OnlineGame.StartAsync();
        GameStartup.Configure(new GameOptions { StorageFolder = Host.StorageFolder, ServerBaseAddress = game.Server.BaseUrl });
        userId = game.SignUpAndSignIn("maker@example.org", "LevelMaker", "Block-Layer-7");
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    /// <summary>
    /// Rows are separated by semicolons. An empty body is handled apart because splitting an empty
    /// string gives one empty row, which would make Assert.Empty fail on an empty listing.
    /// </summary>
    private string[] WipListing()
    {
        var reply = game.Send("getwiplevels", "userid", GameRequests.Fields(("userid", userId)));
        Assert.Equal("0", reply.status);
        return reply.body.Length == 0 ? [] : reply.body.Split(';');
    }

    private string[] PublishedListing()
    {
        var reply = game.Send("getlevels", "action", null);
        Assert.Equal("0", reply.status);
        return reply.body.Split(';', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// IsUploading is polled while frames run, because the reply is handled on the host's frames.
    /// The limit of 600 frames turns a lost reply into a failure instead of a hang.
    /// </summary>
    private void SaveAndWait(LevelBuilder builder)
    {
        builder.Save();
        Assert.True(Host.RunUntil(() => !builder.IsUploading, 600), "the save never came back");
        Host.RunFrames(2);
    }

    /// <summary>
    /// The server's record and the client's flag are separate, and this sets both. Changing the
    /// store alone would leave GlobalManager.UserIsVerified as it was.
    /// </summary>
    private async Task VerifyAccount()
    {
        var store = game.Server.Services.GetRequiredService<IKorvexStore>();
        await store.SetVerifiedAsync(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture), true);
        GlobalManager.UserIsVerified = true;
    }

    [Fact]
    public void TheFirstSaveCreatesTheServersCopyAndLaterSavesReplaceIt()
    {
        var builder = Scene.Load(newLevel: true).Builder;
        LevelBuilder.LevelName = "Canyon Hop";
        builder.placement!.AddBlock(0, new Vector3(3f, 0f, 10f), null);
        SaveAndWait(builder);
        var id = LevelBuilder.WIPLevelID;
        Assert.True(id > 0, $"wip id {id}");
        Assert.Equal("Saved", builder.saveStateText!.text);
        // A row begins with id, name, length and completed flag, so a fresh level reads 100 for
        // its length and 0 for not completed.
        Assert.StartsWith($"{id}|Canyon Hop|100|0|", Assert.Single(WipListing()));

        builder.placement.AddBlock(0, new Vector3(4f, 0f, 10f), null);
        LevelBuilder.LevelLength = 250;
        SaveAndWait(builder);
        // The same id together with a single row proves the second save replaced the first; a
        // changed length of 250 proves the new content arrived.
        Assert.Equal(id, LevelBuilder.WIPLevelID);
        Assert.StartsWith($"{id}|Canyon Hop|250|0|", Assert.Single(WipListing()));
    }

    /// <summary>
    /// The pipe would break the server's rows, which use it between fields; the empty name covers
    /// the missing case.
    /// </summary>
    [Theory]
    [InlineData("Pipe|Dream")]
    [InlineData("")]
    public void ANameTheServerWouldRefuseIsSavedOnTheDeviceAndExplainedButNotSent(string name)
    {
        var builder = Scene.Load(newLevel: true).Builder;
        builder.SetLevelName(name);
        builder.placement!.AddBlock(0, new Vector3(0f, 0f, 5f), null);
        builder.SaveAndExit();
        // Three frames are enough here because no server reply is awaited.
        Host.RunFrames(3);
        Assert.Equal(LevelBuilderScene.Name, SceneManager.GetActiveScene().name);
        Assert.StartsWith("Missing info: Your level is saved on this device.", PopupText, StringComparison.Ordinal);
        // The expected reason comes from the same validator, so the wording may change without
        // breaking the test, but it must report a problem for both names.
        Assert.Contains(LevelValidator.NameProblem(name)!, PopupText, StringComparison.Ordinal);
        // Reads the level file back from disk: one tile shows that the block was saved although
        // nothing was sent.
        Assert.Single(DataStructures.DeserializeLevel(GlobalManager.CurrentWIPLevel, LevelSerializationEngine.Lightning)!.tiles!);
        Assert.Empty(WipListing());
        // -1 means that the level has no copy on the server.
        Assert.Equal(-1, LevelBuilder.WIPLevelID);
    }

    /// <summary>
    /// Removes the obstacles one at a time, so each message shows which condition is checked at
    /// that point: an opened level, then a completed preview, then a verified account.
    /// </summary>
    [Fact]
    public async Task PublishingWaitsForACompletedPreviewOfAnOpenedLevelAndAVerifiedAccount()
    {
        var builder = Scene.Load(newLevel: true).Builder;
        LevelBuilder.LevelName = "Sky Steps";
        builder.placement!.AddBlock(0, new Vector3(5f, 0f, 30f), null);
        SaveAndWait(builder);
        // Completed, but started as a new level in this visit: not yet.
        LevelBuilder.IsCompletable = true;
        builder.SaveAndUpload();
        Host.RunFrames(2);
        Assert.Equal("Upload Level: " + LevelBuilder.NotCompletedMessage, PopupText);
        // The popup is hidden between attempts so that the next comparison cannot pass on the
        // message left from this one.
        Popup.Hide();

        // Opens the level just saved instead of starting a new one, which meets the first
        // condition. The flag is then cleared so that only the missing preview can block
        // publishing.
        builder = Scene.Load(newLevel: false).Builder;
        LevelBuilder.IsCompletable = false;
        builder.SaveAndUpload();
        Host.RunFrames(2);
        Assert.Equal("Upload Level: " + LevelBuilder.NotCompletedMessage, PopupText);
        Popup.Hide();

        LevelBuilder.IsCompletable = true;
        builder.SaveAndUpload();
        Host.RunFrames(2);
        Assert.Equal("Upload Level: " + LevelBuilder.NotVerifiedMessage, PopupText);
        // An unverified attempt must leave nothing behind in the public listing.
        Assert.Empty(PublishedListing());
        Popup.Hide();

        await VerifyAccount();
        builder.SaveAndUpload();
        // Returning to the menu scene is the sign that publishing succeeded.
        Assert.True(Host.RunUntil(() => SceneManager.GetActiveScene().name == LucentUIScene.Name, 600), "publishing did not return to the menu");
        var published = Assert.Single(PublishedListing()).Split('|');
        Assert.Equal(("Sky Steps", "100", "LevelMaker"), (published[2], published[3], published[6]));
    }

    [Fact]
    public void AFailedPreviewIsSavedAsNotCompletable()
    {
        var builder = Scene.Load(newLevel: true).Builder;
        LevelBuilder.LevelName = "Spike Pit";
        SaveAndWait(builder);
        // Set before the reload on purpose: the flag has to survive opening the level and reach
        // the server as the 1 in "|100|1|".
        LevelBuilder.IsCompletable = true;
        builder = Scene.Load(newLevel: false).Builder;
        SaveAndWait(builder);
        Assert.Contains("|100|1|", Assert.Single(WipListing()), StringComparison.Ordinal);

        LevelBuilder.IsCompletable = false;
        SaveAndWait(builder);
        Assert.Contains("|100|0|", Assert.Single(WipListing()), StringComparison.Ordinal);
        // Publishing is tried after the flag went back to 0, so an earlier completion must not
        // still count.
        builder.SaveAndUpload();
        Host.RunFrames(2);
        Assert.Equal("Upload Level: " + LevelBuilder.NotCompletedMessage, PopupText);
    }
}

/// <summary>
/// Uses a server that allows one work-in-progress level per account, so that a second new level is
/// refused by the server and not by the client's own checks.
/// </summary>
public sealed class BuilderServerRefusalTests : IAsyncLifetime
{
    private OnlineGame game = null!;

    public async Task InitializeAsync()
    {
        game = await OnlineGame.StartAsync(s => s.MaxWipLevelsPerAccount = 1);
        GameStartup.Configure(new GameOptions { StorageFolder = game.Host.StorageFolder, ServerBaseAddress = game.Server.BaseUrl });
        game.SignUpAndSignIn("full@example.org", "FullShelf", "Block-Layer-7");
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    [Fact]
    public void TheServersReasonForRefusingASaveIsShownAndTheBuilderStaysOpen()
    {
        var scene = new BuilderScene(game.Host);
        scene.Load(newLevel: true).Builder.SaveAndExit();
        // The first save fills the only place. SaveAndExit goes to the menu when the save
        // succeeds, so waiting for that scene also waits for the upload.
        Assert.True(game.Host.RunUntil(() => SceneManager.GetActiveScene().name == LucentUIScene.Name, 600));

        var builder = scene.Load(newLevel: true).Builder;
        builder.SaveAndExit();
        // Waits on IsUploading here, since a refused save never changes the scene.
        Assert.True(game.Host.RunUntil(() => !builder.IsUploading, 600));
        game.Host.RunFrames(2);
        Assert.Equal(LevelBuilderScene.Name, SceneManager.GetActiveScene().name);
        var popup = LucentUIManager.Instance!.blackoutPopup!;
        Assert.Equal("Server Error", popup.titleText!.text);
        Assert.Contains("You already have 1 work-in-progress level", popup.contentText!.text, StringComparison.Ordinal);
        Assert.Equal(-1, LevelBuilder.WIPLevelID);
        // A refusal by the server must not cost the player the work: the file on the device
        // remains.
        Assert.True(File.Exists(GlobalManager.CurrentWIPLevel));
    }
}

/// <summary>
/// Imitates a restart by clearing the static state while the server and storage folder stay, so
/// whatever comes back must have been stored.
/// </summary>
public sealed class BuilderRestartTests : IAsyncLifetime
{
    private OnlineGame game = null!;

    public async Task InitializeAsync()
    {
        game = await OnlineGame.StartAsync();
        GameStartup.Configure(new GameOptions { StorageFolder = game.Host.StorageFolder, ServerBaseAddress = game.Server.BaseUrl });
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    [Fact]
    public void AfterARestartTheSavedLevelKeepsItsNameAndSavesOverItsServerCopy()
    {
        var userId = game.SignUpAndSignIn("again@example.org", "ComeBack", "Block-Layer-7");
        var builder = new BuilderScene(game.Host).Load(newLevel: true).Builder;
        builder.SetLevelName("Second Wind");
        builder.Save();
        Assert.True(game.Host.RunUntil(() => !builder.IsUploading, 600));
        var id = LevelBuilder.WIPLevelID;

        // A new process knows neither the name nor the server id.
        (LevelBuilder.LevelName, LevelBuilder.WIPLevelID) = (null, -1);
        LevelBuilderScene.Open();
        game.Host.RunFrames(4);
        builder = new BuilderScene(game.Host).Builder;
        // Opening the builder has restored both values: the name appears in its field and the
        // server id equals the one from the first save.
        Assert.Equal(("Second Wind", id), (builder.levelNameField!.text, LevelBuilder.WIPLevelID));
        builder.Save();
        Assert.True(game.Host.RunUntil(() => !builder.IsUploading, 600));
        var rows = game.Send("getwiplevels", "userid", GameRequests.Fields(("userid", userId))).body.Split(';');
        // One row with the old id shows that the later save went over the existing copy.
        Assert.StartsWith($"{id}|Second Wind|", Assert.Single(rows));

        // Someone else signed in on this computer gets the name, not the other player's server copy.
        (LevelBuilder.LevelName, LevelBuilder.WIPLevelID, GlobalManager.UserID) = (null, -1, 999);
        // Read is called directly with user id 999, which differs from the one that saved. The
        // name is restored, but the id stays -1, so a save would not aim at the other account's
        // level.
        WipLevelNotes.Read();
        Assert.Equal(("Second Wind", -1), (LevelBuilder.LevelName, LevelBuilder.WIPLevelID));
    }
}
