/*
 * Starts the desktop game and turns how it ends into an exit code. Main first resolves the
 * settings and checks the options that name files or ranges, so a mistake is reported on the
 * console before any window or server exists. It then opens the log and the stores in the data
 * folder, starts an embedded server if none is configured, and opens the host, configures the game
 * and runs it. The task that starts the embedded server links the later steps: EmbeddedAddress
 * waits on it for the address, and StopEmbedded waits on it again to shut the server down.
 */
using System.Collections;
using System.Reflection;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Raylib;
using Korvex.Engine.Storage;

namespace Korvex.Desktop;

internal static class Program
{
    /// <summary>
    /// Returns 0 after a normal run, help or version; 2 for a bad setting, file or scene name; 3
    /// when the data folder cannot be used; 4 when the window fails.
    /// </summary>
    private static int Main(string[] args)
    {
        // Ordinal keys keep names that differ only in case apart, so lookups in this dictionary
        // are case-sensitive on every platform.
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
        // Build metadata after the plus sign is dropped: "1.4.0+abc" becomes "1.4.0". Without the
        // attribute the whole chain yields null and "0.1.0" is used.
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
        // Comes after the help and version exits, so those two do not need a usable data folder,
        // and before the log, preferences and server that work inside it.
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
            // Made absolute once, so the check here and LevelLauncher.Prepare later use the same
            // file even if the current directory changes in between.
            playFile = Path.GetFullPath(play);
            // Checked before the window opens: a wrong file is a plain message, not an empty lane.
            if (PlayableProblem(playFile) is { } wrong)
            {
                Console.Error.WriteLine($"korvex: cannot play {playFile}: {wrong}");
                return 2;
            }
        }

        // This check writes to the disk: it creates missing folders and empties an existing log at
        // that path.
        if (settings.Get("frame-log") is { } frameLog && FrameLogProblem(frameLog) is { } unwritable)
        {
            Console.Error.WriteLine($"korvex: cannot write the frame log {frameLog}: {unwritable}");
            return 2;
        }

        var generator = settings.Integer("generator");
        // A cast to an enum accepts any integer, so 7 would pass as an unnamed value without this
        // test. Null means the option was not given and leaves PlayGenerator as it is.
        if (generator is { } g && !Enum.IsDefined((GeneratorChoice)g))
        {
            Console.Error.WriteLine($"korvex: --generator must be 1 or 2, not {g}");
            return 2;
        }

        // The log opens first so that the steps below can write to it; the warnings gathered while
        // loading the settings wait for it too.
        Log.OpenFile(settings.DataDir);
        Application.persistentDataPath = settings.DataDir;
        Application.version = version;
        Preferences.Open(settings.DataDir);
        Log.Info($"Korvex {version}, data folder {settings.DataDir}");
        ProtectedStorage.Open(settings.DataDir, useDesktopKeyring: true);
        foreach (var warning in settings.Warnings)
        {
            Log.Warning(warning);
        }

        // Both markers must be set before the embedded server starts, because its setup callback
        // reads them on another thread.
        ServerMarkers.CommandHashOpening = settings.Get("cmdhash-opening") ?? ServerMarkers.DefaultOpening;
        ServerMarkers.CommandHashClosing = settings.Get("cmdhash-closing") ?? ServerMarkers.DefaultClosing;
        var configuredServer = settings.Get("server");
        // No server configured: run one on this computer, so every online feature works offline-first.
        // It starts on the thread pool while the window opens, which takes about as long.
        var embeddedStart = configuredServer is null
            ? Task.Run(() => Korvex.Server.EmbeddedServer.StartAsync(Path.Combine(settings.DataDir, "server"), s =>
            {
                Korvex.Server.EmbeddedServer.ForThePlayerAtThisComputer(s);
                s.MarkerOpening = ServerMarkers.CommandHashOpening;
                s.MarkerClosing = ServerMarkers.CommandHashClosing;
            }))
            : null;
        // Everything after the server's start sits in this try, so the early return for an unknown
        // scene also stops the server and closes the log.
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
                FrameLogPath = settings.Get("frame-log"),
            });
            // RaylibAudio.Initialise reads this variable, so it has to be set before that module
            // is initialised.
            if (settings.Flag("no-audio"))
            {
                Environment.SetEnvironmentVariable("KORVEX_NO_AUDIO", "1");
            }
            // An explicit scene wins over the one implied by a level to play. With neither, start
            // stays null, skips the name check and becomes the first scene of the build order.
            var start = settings.Get("scene") ?? (playFile is not null ? GameScene.Name : null);
            GameScenes.RegisterAll();
            if (start is not null && !SceneManager.IsRegistered(start))
            {
                Console.Error.WriteLine($"korvex: unknown scene '{start}' (scenes: {string.Join(", ", SceneManager.sceneNames)})");
                return 2;
            }
            using var signals = ShutdownSignals.Listen(host);
            host.Open();
            if (settings.Flag("touch"))
            {
                host.Runtime.GetSystem<Korvex.Engine.Input.InputDevices>().emulateTouchWithMouse = true;
            }
            // Blocks until the embedded server is up or has failed. A null task implies a
            // configured address, which is why the null-forgiving mark holds.
            var (server, offline) = embeddedStart is null ? (configuredServer!, null) : EmbeddedAddress(embeddedStart);
            // After a failed start ServerOnThisMachine is false and LocalMailboxFolder null. A
            // configured loopback server gives true for the first but still null for the second.
            GameStartup.Configure(new GameOptions
            {
                StorageFolder = settings.DataDir,
                ServerBaseAddress = server,
                UpdateServerBaseAddress = settings.Get("update-server"),
                ShowFpsCounter = settings.Flag("fps"),
                WebsiteUrl = settings.Get("website-url"),
                DiscordUrl = settings.Get("discord-url"),
                InstagramUrl = settings.Get("instagram-url"),
                TwitterUrl = settings.Get("twitter-url"),
                FeedbackUrl = settings.Get("feedback-url"),
                EnableConsoleOutput = settings.Flag("console-output"),
                // The embedded server, or one the player runs on this computer: loopback needs no network.
                ServerOnThisMachine = offline is null && new Uri(server).IsLoopback,
                OfflineReason = offline,
                LocalMailboxFolder = embeddedStart is not null && offline is null
                    ? Korvex.Server.EmbeddedServer.LocalMailboxFolder(Path.Combine(settings.DataDir, "server"))
                    : null,
            });
            ApplyInterfaceOptions(settings);
            if (generator is { } choice)
            {
                GlobalManager.PlayGenerator = (GeneratorChoice)choice;
            }
            if (playFile is not null)
            {
                LevelLauncher.Prepare(playFile, settings.Number("play-at"));
            }
            // Tests the resolved scene, so naming the game scene directly counts as well as giving
            // a level to play.
            if (start == GameScene.Name)
            {
                // The menu, which applies the stored settings as it loads, is skipped.
                StoredPlaySettings.Apply();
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
            // Only an InvalidOperationException whose message contains lower-case "window" arrives
            // here; rewording such a message changes the exit code.
            Console.Error.WriteLine($"korvex: {e.Message}");
            return 4;
        }
        finally
        {
            // The signal handlers and the host are declared inside the try, so they are disposed,
            // in that order, before the server stops. The log closes last to record the end.
            StopEmbedded(embeddedStart);
            Log.Info("Korvex closed");
            Log.CloseFile();
        }
        return 0;
    }

    /// <summary>The look of the interface at start; the menu's settings, once changed there, take over.</summary>
    private static void ApplyInterfaceOptions(KorvexSettings settings)
    {
        // Each flag only switches its option on; leaving it out keeps the current value.
        if (settings.Flag("phone-ui"))
        {
            Brenmoor.LucentUI.LucentUIBase.LoadedUIMode = Brenmoor.LucentUI.LucentUIBase.UIMode.Mobile;
        }
        if (settings.Flag("dark-theme"))
        {
            GlobalManager.UITheme = GlobalManager.uiTheme.Dark;
        }
        if (settings.Flag("transparency"))
        {
            GlobalManager.UITransparencyEffects = true;
        }
    }

    /// <summary>Why the frame log cannot be written, found before the window opens; null when it can.</summary>
    private static string? FrameLogProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            // A root path has no parent, so the null passed here raises ArgumentNullException,
            // which the catch below reports as an ArgumentException.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Why a file given to --play cannot be played, in the player's words; null when it is a level.</summary>
    private static string? PlayableProblem(string path)
    {
        // Tested first because File.Exists is false for a folder, which would then be reported as
        // missing.
        if (Directory.Exists(path))
        {
            return "it is a folder, not a level file";
        }
        if (!File.Exists(path))
        {
            return "there is no such file";
        }
        try
        {
            // The checker's answer is passed on unchanged, null meaning playable. The catch still
            // matters after the existence test, since the file may be locked or vanish meanwhile.
            return LevelFileCheck.Check(File.ReadAllBytes(path), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read ({e.Message})";
        }
    }

    /// <summary>
    /// Waits for the embedded server's start. Without it the game runs offline, and says why: falling back to
    /// a fixed local address could reach some other program listening there.
    /// </summary>
    private static (string address, string? offline) EmbeddedAddress(Task<Korvex.Server.EmbeddedServer> start)
    {
        try
        {
            // GetResult rethrows the start's own exception instead of wrapping it as Wait would.
            var address = start.GetAwaiter().GetResult().BaseUrl;
            Log.Info($"Embedded server listening on {address}");
            return (address, null);
        }
        catch (Exception e)
        {
            // Unwraps an AggregateException thrown by the start itself and folds line breaks into
            // spaces, so the reason stays on one line.
            var reason = (e is AggregateException { InnerException: { } inner } ? inner : e).Message.ReplaceLineEndings(" ");
            // The default address only fills the field; the non-null reason marks the game as
            // offline.
            return (GlobalManager.DefaultServerBaseAddress, $"Online features are unavailable: the game's own server could not start ({reason})");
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
            // Main is not async, so the disposal is waited for here. The filter below swallows
            // errors only if the start failed; an error while stopping a running server still
            // propagates.
            start.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception) when (start.IsFaulted)
        {
            // A failed start was reported when the game asked for the server, or the program is ending on an earlier error.
        }
    }
}
