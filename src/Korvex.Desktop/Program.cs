using System.Collections;
using System.Reflection;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Raylib;
using Korvex.Engine.Storage;

namespace Korvex.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var environment = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value, StringComparer.Ordinal);
        KorvexSettings settings;
        try
        {
            settings = KorvexSettings.Load(args, environment, KorvexSettings.PlatformDataDir(environment));
        }
        catch (ConfigurationException e)
        {
            Console.Error.WriteLine($"korvex: {e.Message}");
            return 2;
        }
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.1.0";
        if (settings.ShowHelp)
        {
            Console.WriteLine(KorvexSettings.HelpText());
            return 0;
        }
        if (settings.ShowVersion)
        {
            Console.WriteLine($"Korvex {version}");
            return 0;
        }
        if (!DataFolder.TryPrepare(settings.DataDir, out var problem))
        {
            Console.Error.WriteLine($"korvex: cannot use the data folder {settings.DataDir}: {problem}");
            return 3;
        }
        InputScript? script = null;
        if (settings.Get("script") is { } scriptPath)
        {
            try
            {
                script = InputScript.Load(scriptPath);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"korvex: script {scriptPath}: {e.Message}");
                return 2;
            }
        }

        string? playFile = null;
        if (settings.Get("play") is { } play)
        {
            playFile = Path.GetFullPath(play);
            if (!File.Exists(playFile))
            {
                Console.Error.WriteLine($"korvex: no level file at {playFile}");
                return 2;
            }
        }

        var generator = settings.Integer("generator");
        if (generator is { } g && !Enum.IsDefined((GeneratorChoice)g))
        {
            Console.Error.WriteLine($"korvex: --generator must be 1 or 2, not {g}");
            return 2;
        }

        Log.OpenFile(settings.DataDir);
        Application.persistentDataPath = settings.DataDir;
        Application.version = version;
        Preferences.Open(settings.DataDir);
        Log.Info($"Korvex {version}, data folder {settings.DataDir}");

        ServerMarkers.CommandHashOpening = settings.Get("cmdhash-opening") ?? ServerMarkers.DefaultOpening;
        ServerMarkers.CommandHashClosing = settings.Get("cmdhash-closing") ?? ServerMarkers.DefaultClosing;
        var configuredServer = settings.Get("server");
        // No server configured: run one on this computer, so every online feature works offline-first.
        // It starts on the thread pool while the window opens, which takes about as long.
        var embeddedStart = configuredServer is null
            ? Task.Run(() => Korvex.Server.EmbeddedServer.StartAsync(Path.Combine(settings.DataDir, "server"), s =>
            {
                s.MarkerOpening = ServerMarkers.CommandHashOpening;
                s.MarkerClosing = ServerMarkers.CommandHashClosing;
            }))
            : null;
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions
            {
                Width = settings.Integer("width") ?? 1600,
                Height = settings.Integer("height") ?? 900,
                FullScreen = settings.Flag("fullscreen"),
                VSync = !settings.Flag("no-vsync"),
                FixedFrameTime = settings.Number("frame-time"),
                FrameLimit = settings.Integer("frames") ?? 0,
            });
            if (settings.Flag("no-audio"))
            {
                Environment.SetEnvironmentVariable("KORVEX_NO_AUDIO", "1");
            }
            host.Open();
            if (settings.Flag("touch"))
            {
                host.Runtime.GetSystem<Korvex.Engine.Input.InputDevices>().emulateTouchWithMouse = true;
            }
            var server = embeddedStart is null ? configuredServer! : EmbeddedAddress(embeddedStart);
            GameStartup.Configure(new GameOptions
            {
                StorageFolder = settings.DataDir,
                ServerBaseAddress = server,
                UpdateServerBaseAddress = settings.Get("update-server"),
                ShowFpsCounter = settings.Flag("fps"),
                EnableConsoleOutput = settings.Flag("console-output"),
            });
            if (generator is { } choice)
            {
                GlobalManager.PlayGenerator = (GeneratorChoice)choice;
            }
            var start = settings.Get("scene");
            if (playFile is not null)
            {
                LevelLauncher.Prepare(playFile, settings.Number("play-at"));
                start ??= GameScene.Name;
            }
            if (start is not null && !SceneManager.IsRegistered(start))
            {
                Console.Error.WriteLine($"korvex: unknown scene '{start}' (scenes: {string.Join(", ", SceneManager.buildOrder)})");
                return 2;
            }
            SceneManager.LoadSceneAsync(start ?? SceneManager.buildOrder[0]);
            if (script is not null)
            {
                host.Scripts.Play(script);
            }
            host.Run();
        }
        catch (InvalidOperationException e) when (e.Message.Contains("window", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"korvex: {e.Message}");
            return 4;
        }
        finally
        {
            StopEmbedded(embeddedStart);
            Log.Info("Korvex closed");
            Log.CloseFile();
        }
        return 0;
    }

    /// <summary>Waits for the embedded server's start; without it the game gets the default address and reports itself offline.</summary>
    private static string EmbeddedAddress(Task<Korvex.Server.EmbeddedServer> start)
    {
        try
        {
            var address = start.GetAwaiter().GetResult().BaseUrl;
            Log.Info($"Embedded server listening on {address}");
            return address;
        }
        catch (Exception e)
        {
            Log.Error($"The embedded server could not start ({e.Message}); online features are unavailable.");
            return GlobalManager.DefaultServerBaseAddress;
        }
    }

    /// <summary>Stops the embedded server, waiting for its start if the program ends before it was needed.</summary>
    private static void StopEmbedded(Task<Korvex.Server.EmbeddedServer>? start)
    {
        if (start is null)
        {
            return;
        }
        try
        {
            start.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception) when (start.IsFaulted)
        {
            // A failed start was reported when the game asked for the server, or the program is ending on an earlier error.
        }
    }
}
