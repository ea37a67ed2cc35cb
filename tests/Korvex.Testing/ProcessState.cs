using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Net;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;

namespace Korvex.Testing;

/// <summary>
/// Every process-wide field of the engine and the game, back to what a fresh process has. The scene bases
/// call it before and after each test, so no test sees what another one left behind, whatever their order.
/// The synthesised soundtracks are a cache, not state: they stay, because making them again costs seconds.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        // Engine. Gravity and tweens belong to a world, and every host makes a new one.
        Application.ResetPlatform();
        Network.reachabilityOverride = null;
        Network.serverOnThisMachine = false;
        Network.offlineReason = null;
        RenderSettings.Reset();
        Shader.ResetGlobalKeywords();
        AtomicFile.beforeRename = null;
        Log.toConsole = true;

        // Global state and the hand-over between scenes.
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, Path.GetTempPath());
        Generator.CurrentLevelID = -1;
        Generator.CurrentLevelName = "Level Name";
        Generator.CurrentLevelAuthor = "Level Author";
        Generator.IsEditorPreview = false;
        Generator.Engine = LevelSerializationEngine.Indev;
        Generator.OnExit = null;
        Generator.HighestPoint = 0;
        Generator.PlayFilePath = null;
        LevelGenerator.CurrentLevelID = -1;
        LevelGenerator.CurrentLevelName = "";
        LevelGenerator.CurrentLevelAuthor = "";
        LevelGenerator.IsEditorPreview = false;
        LevelGenerator.IsJumpingEnabled = false;
        LevelGenerator.AudioStyle = 0;
        LevelGenerator.Engine = LevelSerializationEngine.Indev;
        LevelGenerator.PlaceholderBlock = null;
        GlobalManager.PlayGenerator = GeneratorChoice.Chunked;
        Korvex.Player.PreviousGemCount = 0;
        GameScene.StartDistance = null;
        Brenmoor.LucentUI.Custom.LevelBuilder.LevelName = null;
        Brenmoor.LucentUI.Custom.LevelBuilder.WIPLevelID = -1;
        Brenmoor.LucentUI.Custom.LevelBuilder.LevelLength = 0;
        Brenmoor.LucentUI.Custom.LevelBuilder.EnableJumping = false;
        Brenmoor.LucentUI.Custom.LevelBuilder.LevelTheme = 0;
        Brenmoor.LucentUI.Custom.LevelBuilder.LevelSoundtrack = 0;
        Brenmoor.LucentUI.Custom.LevelBuilder.CreateNewLevel = false;
        Brenmoor.LucentUI.Custom.LevelBuilder.LevelSerializationEngine = LevelSerializationEngine.Indev;
        Brenmoor.LucentUI.Custom.LevelBuilder.IsCompletable = false;
        Brenmoor.LucentUI.Custom.LevelBuilder.ReturnView = null;
        Brenmoor.LucentUI.Custom.LevelBuilder.History = new();
        GameEvents.ShowUI = true;
        LucentUIBase.Init();
        PlayerTracker.LatestPositions = null;
        GameScenes.ShowFpsCounter = false;
        PhoneGamesService.ClearReports();
        Brenmoor.LucentUI.Custom.LucentUIEvents.ResetRunState();
        MenuLinks.Configure();
        BackgroundVideoController.Init();
        LucentUIEvents.UpdateCancelled = false;

        // Online.
        ServerMarkers.CommandHashOpening = ServerMarkers.DefaultOpening;
        ServerMarkers.CommandHashClosing = ServerMarkers.DefaultClosing;
        RemoteConfigService.Reset();
        RemoteConfigManager.ResetFields();
        PlayReportSender.NextAttemptAt = 0f;
        PlayReportSender.SendingSince = float.NegativeInfinity;
        LocalMailbox.Folder = null;

        // Scene-wide managers register themselves; a test that ends mid-scene must not leave one registered.
        LucentUIManager.Instance = null;
        AudioManager.Instance = null;
        BlurManager.Instance = null;
        PersistentEntity.Instance = null;
        AdvertManager.Instance = null;
        AdvertManager.Layer = new HouseAdvertLayer();
        HouseAdvert.Instance = null;
        DiscordController.Instance = null;
        PlayReportCourier.Instance = null;
        EnvironmentManager.Instance = null;
        NavigationController.Instance = null;
        TooltipObject.Instance = null;
        Brenmoor.LucentUI.Custom.LucentUIEvents.Instance = null;
        LucentUIBase.Init();
        Application.vSync = true;
        Application.targetFrameRate = -1;
    }
}
