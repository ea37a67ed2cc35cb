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

        Log.OpenFile(settings.DataDir);
        Application.persistentDataPath = settings.DataDir;
        Application.version = version;
        Preferences.Open(settings.DataDir);
        Log.Info($"Korvex {version}, data folder {settings.DataDir}");

        var server = settings.Get("server") ?? GlobalManager.DefaultServerBaseAddress;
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
            GameStartup.Configure(new GameOptions
            {
                StorageFolder = settings.DataDir,
                ServerBaseAddress = server,
                UpdateServerBaseAddress = settings.Get("update-server"),
                ShowFpsCounter = settings.Flag("fps"),
                EnableConsoleOutput = settings.Flag("console-output"),
            });
            var start = settings.Get("scene");
            if (playFile is not null)
            {
                PlayLevelFile(playFile, settings.Number("play-at"));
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
            Log.Info("Korvex closed");
            Log.CloseFile();
        }
        return 0;
    }

    /// <summary>The name and author from a levels.json beside the file (as the shipped levels have), else the file's name.</summary>
    private static (string name, string author) LevelFileTitle(string path)
    {
        var manifest = Path.Combine(Path.GetDirectoryName(path) ?? ".", "levels.json");
        try
        {
            if (File.Exists(manifest))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(manifest));
                foreach (var entry in doc.RootElement.EnumerateArray())
                {
                    if (entry.TryGetProperty("file", out var file) && file.GetString() == Path.GetFileName(path)
                        && entry.TryGetProperty("name", out var name) && entry.TryGetProperty("author", out var author))
                    {
                        return (name.GetString() ?? "", author.GetString() ?? "");
                    }
                }
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warning($"{manifest}: {e.Message}");
        }
        return (Path.GetFileNameWithoutExtension(path), "a level file");
    }

    /// <summary>Points the play scene at a level file of the user's choosing; leaving the level goes to the menu.</summary>
    private static void PlayLevelFile(string path, float? startDistance)
    {
        Generator.PlayFilePath = path;
        Generator.CurrentLevelID = -1;
        Generator.IsEditorPreview = false;
        (Generator.CurrentLevelName, Generator.CurrentLevelAuthor) = LevelFileTitle(path);
        GameScene.StartDistance = startDistance;
        Generator.OnExit = () =>
        {
            Generator.PlayFilePath = null;
            GameScene.StartDistance = null;
            SceneManager.LoadSceneAsync(LucentUIScene.Name);
        };
    }
}
