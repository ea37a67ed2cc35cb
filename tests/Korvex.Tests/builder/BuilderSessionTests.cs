/*
 * Plays one long scenario across scenes: a new level is built, tried from its middle, previewed to
 * the end, published, then downloaded and loaded as another player would. OnlineGame supplies both
 * the server and the headless host. State passes between the steps through statics such as
 * LevelBuilder.IsCompletable, GameScene.StartDistance and Generator.OnExit, so the steps depend on
 * their order.
 */
using System.Collections;
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Engine.Net;
using Korvex.Engine.Tests.Net;
using Korvex.Server.Storage;
using Korvex.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Tests.Builder;

/// <summary>One player's whole session with the builder against the real server, through the builder's own controls.</summary>
public sealed class BuilderSessionTests : IAsyncLifetime
{
    private OnlineGame game = null!;

    private HeadlessHost Host => game.Host;

    private static string ActiveScene => SceneManager.GetActiveScene().name;

    public async Task InitializeAsync()
    {
        game = await OnlineGame.StartAsync();
        // Needs the running game first, since both the storage folder and the server address come
        // from it.
        GameStartup.Configure(new GameOptions { StorageFolder = Host.StorageFolder, ServerBaseAddress = game.Server.BaseUrl });
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    /// <summary>
    /// Fails with the scene it is stuck in if the wanted one does not come within the frame limit.
    /// The two extra frames let the new scene's objects start before a test looks for them.
    /// </summary>
    private void UntilScene(string name, int frames = 60)
    {
        Assert.True(Host.RunUntil(() => ActiveScene == name, frames), $"scene {name} never came; still in {ActiveScene}");
        Host.RunFrames(2);
    }

    /// <summary>
    /// Single makes a missing control and a duplicated name both fail here.
    /// </summary>
    private static T Control<T>(string name) where T : Component =>
        Entity.FindObjectsOfType<T>().Single(c => c.entity.name == name);

    [Fact]
    public async Task CreateTestFromTheMiddlePreviewCompletePublishAndPlay()
    {
        var userId = game.SignUpAndSignIn("session@example.org", "SessionMaker", "Block-Layer-7");
        // Verification is held twice: in the server's store and in the client's GlobalManager
        // flag. The test sets both by hand, as no verification step is played through.
        await game.Server.Services.GetRequiredService<IKorvexStore>().SetVerifiedAsync(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture), true);
        GlobalManager.UserIsVerified = true;

        LevelBuilderScene.Open();
        UntilScene(LevelBuilderScene.Name);
        var scene = new BuilderScene(Host);
        Assert.Equal("Not saved yet", scene.Builder.saveStateText!.text);
        var name = Control<Korvex.Engine.UI.InputField>("LevelNameField");
        name.text = "Session Lane";
        Assert.Equal("Session Lane", LevelBuilder.LevelName);

        // A row of blocks beside the lane's middle, where the player runs past them.
        foreach (var z in new[] { 20f, 40f, 60f, 80f })
        {
            scene.ClickFloor(6f, z);
        }
        Assert.Equal(4, scene.Placement.objects.Count);
        Assert.Equal("Unsaved changes", scene.Builder.saveStateText.text);

        // The pointed-at z is what the T key uses as the start: aiming at z = 50 gives a
        // StartDistance of 50.
        scene.PointAt(new Vector3(0f, -0.5f, 50f));
        Host.TapKey(Key.T);
        UntilScene(GameScene.Name, 600);
        Assert.Equal(50f, GameScene.StartDistance);
        // The range reaches beyond 50 because the player is already running during the frames
        // UntilScene adds.
        Assert.InRange(Entity.FindWithTag("Player")!.transform.position.Z, 49f, 60f);
        Assert.True(LevelBuilder.WIPLevelID > 0);
        Host.RunSeconds(1f);
        Generator.OnExit!();
        UntilScene(LevelBuilderScene.Name);
        // Leaving a run that began in the middle must not count as completing the level.
        Assert.False(LevelBuilder.IsCompletable);

        Control<TextButton>("PreviewButton").OnClick();
        UntilScene(GameScene.Name, 600);
        Assert.Null(GameScene.StartDistance);
        var player = Entity.FindObjectOfType<Player>()!;
        // Waits for either outcome, so a death ends the wait at once and is reported by the next
        // assertion.
        Assert.True(Host.RunUntil(() => player.isCompleted || player.isDead, 3000), "the preview run never ended");
        Assert.True(player.isCompleted, "the player did not reach the finish");
        Assert.True(LevelBuilder.IsCompletable);
        Generator.OnExit!();
        UntilScene(LevelBuilderScene.Name);
        // Coming back loads the builder scene again, so a new BuilderScene is made to read the
        // restored blocks.
        Assert.Equal(4, new BuilderScene(Host).Placement.objects.Count);

        Control<TextButton>("PublishButton").OnClick();
        UntilScene(LucentUIScene.Name, 600);
        var row = Assert.Single(game.Send("getlevels", "action", null).body.Split(';')).Split('|');
        Assert.Equal(("Session Lane", "SessionMaker"), (row[2], row[6]));

        // Another player's download of it plays the same four blocks.
        var id = int.Parse(row[0], System.Globalization.CultureInfo.InvariantCulture);
        var file = Path.Combine(GlobalManager.DownloadedLevelsPath, id + ".level");
        Directory.CreateDirectory(GlobalManager.DownloadedLevelsPath);
        // Runs as a routine because the request finishes over several frames; the result can only
        // be checked after the yield.
        IEnumerator Download()
        {
            var request = NetRequest.GetToFile(GlobalManager.ServerLevelsFolder + "/" + id + ".level", file);
            yield return request.Send();
            Assert.Equal(NetRequestResult.Success, request.result);
        }
        FrameLoop.RunRoutine(Host, Download(), 10);
        Generator.CurrentLevelID = id;
        // The runs so far were started from the builder, so the statics are set explicitly before
        // PlayScene starts the downloaded copy.
        Generator.IsEditorPreview = false;
        Generator.Engine = LevelSerializationEngine.Lightning;
        var generator = PlayScene.Start(Host, 5);
        Assert.Equal(4, generator.loadedLevel!.tiles!.Length);
        // ClickFloor placed the four blocks at x = 6, and that column must survive saving,
        // publishing and downloading.
        Assert.All(generator.loadedLevel.tiles!, t => Assert.Equal(6, t.x));
    }
}
