/*
 * Turns the start-up options into the static state that the scenes read, and registers the layers
 * and scenes themselves. Configure is the single entry point and runs straight through: layers,
 * storage and server addresses, menu links, stored choices, scenes, then the network state and any
 * offline notice.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Net;

namespace Korvex;

/// <summary>Prepares the process-wide state and the scenes before the first frame.</summary>
public static class GameStartup
{
    /// <summary>Layers the game names; defined once so scenes, raycasts and cameras agree.</summary>
    public static readonly (int index, string name)[] GameLayers =
    [
        (8, "NonStationary"),
        (9, "Ground"),
        (10, "Player"),
        (11, "BuilderBlocks"),
        (12, "BuilderGrid"),
    ];

    public static void Configure(GameOptions options)
    {
        foreach (var (index, name) in GameLayers)
        {
            Layers.Define(index, name);
        }
        // Without an update address of its own, the update server is taken to be the game server.
        GlobalManager.Initialise(options.ServerBaseAddress, options.UpdateServerBaseAddress ?? options.ServerBaseAddress, options.StorageFolder);
        GlobalManager.EnableConsoleOutput = options.EnableConsoleOutput;
        MenuLinks.Configure(options.WebsiteUrl, options.DiscordUrl, options.InstagramUrl, options.TwitterUrl, options.FeedbackUrl);
        GlobalManager.PlayGenerator = GlobalManager.StoredGeneratorChoice();
        VolumeDefaults.StoreMissing();
        GameScenes.ShowFpsCounter = options.ShowFpsCounter;
        // Arms the splash for the next menu; StopSplash disarms it, so a second call here would
        // bring the splash back.
        BackgroundVideoController.Init();
        GameScenes.RegisterAll();
        Network.serverOnThisMachine = options.ServerOnThisMachine;
        LocalMailbox.Folder = options.LocalMailboxFolder;
        Network.offlineReason = options.OfflineReason;
        if (options.OfflineReason is { } offline)
        {
            Log.Warning(offline);
            OfflineNotice.Show(offline);
        }
    }
}
