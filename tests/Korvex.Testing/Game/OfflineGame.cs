using Korvex.Engine.Hosting;

namespace Korvex.Tests;

/// <summary>The game's start-up for a headless test: layers, scenes and a clean process state, pointed at a server that is never there.</summary>
public static class OfflineGame
{
    /// <summary>A loopback port where nothing listens, so online features fail at once rather than wait.</summary>
    public const string NoServer = "http://127.0.0.1:1";

    public static void Configure(HeadlessHost host, bool showFpsCounter = false)
        => GameStartup.Configure(new GameOptions { StorageFolder = host.StorageFolder, ServerBaseAddress = NoServer, ShowFpsCounter = showFpsCounter });
}
