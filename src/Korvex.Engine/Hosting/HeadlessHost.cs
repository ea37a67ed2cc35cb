using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Storage;

namespace Korvex.Engine.Hosting;

/// <summary>
/// Runs the engine loop without a window, GPU or sound device, with a fixed frame time. Tests drive it
/// frame by frame, inject keyboard, mouse and touch input, and read the scene.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsStorage;

    /// <param name="storageFolder">The persistent storage folder; a fresh temporary one when null (removed on dispose).</param>
    /// <param name="frameTime">Seconds each frame advances.</param>
    /// <param name="screenWidth">Reported screen width in pixels.</param>
    /// <param name="screenHeight">Reported screen height in pixels.</param>
    public HeadlessHost(string? storageFolder = null, float frameTime = 1f / 60f, int screenWidth = 1920, int screenHeight = 1080)
    {
        ownsStorage = storageFolder is null;
        StorageFolder = storageFolder ?? Path.Combine(Path.GetTempPath(), "korvex-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(StorageFolder);
        FrameTime = frameTime;
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.Dispose();
        }
        HostServices.BeginRun();
        Application.persistentDataPath = StorageFolder;
        Screen.ReportSize(screenWidth, screenHeight, false);
        Screen.ReportResolutions([new Resolution(1280, 720), new Resolution(1920, 1080)]);
        Preferences.Open(StorageFolder);
        // Never the desktop keyring: a test must not read or write the logins of whoever runs it.
        ProtectedStorage.Open(StorageFolder, useDesktopKeyring: false);
        Runtime = new EngineRuntime { ThrowOnException = true };
        Devices = Runtime.GetSystem<InputDevices>();
        Scripts = Runtime.GetSystem<ScriptPlayer>();
    }

    public EngineRuntime Runtime { get; }

    public InputDevices Devices { get; }

    public ScriptPlayer Scripts { get; }

    public string StorageFolder { get; }

    public float FrameTime { get; set; }

    /// <summary>Screenshot requests are recorded here; a headless host has no pixels to save.</summary>
    public List<string> ScreenshotRequests { get; } = [];

    public void RunFrame()
    {
        Runtime.RunFrame(FrameTime);
        ScreenshotRequests.AddRange(HostServices.TakeScreenshotRequests());
        if (HostServices.TakePendingScreenMode() is { } mode)
        {
            Screen.ReportSize(mode.width, mode.height, mode.fullScreen);
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> of host time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    /// <summary>Loads a registered scene and runs until it is live.</summary>
    public void LoadScene(string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        if (!RunUntil(() => op.IsDone, 10))
        {
            throw new TimeoutException($"scene '{name}' did not load");
        }
    }

    public void KeyDown(Key k) => Devices.SetKey(k, true);

    public void KeyUp(Key k) => Devices.SetKey(k, false);

    /// <summary>Presses a key for one frame.</summary>
    public void TapKey(Key k)
    {
        KeyDown(k);
        RunFrame();
        KeyUp(k);
        RunFrame();
    }

    public void MovePointer(Vector2 p) => Devices.MoveMouse(p);

    public void PointerDown(MouseButton b = MouseButton.Left) => Devices.SetButton(b, true);

    public void PointerUp(MouseButton b = MouseButton.Left) => Devices.SetButton(b, false);

    public void Click(Vector2 p, MouseButton b = MouseButton.Left)
    {
        MovePointer(p);
        RunFrame();
        PointerDown(b);
        RunFrame();
        PointerUp(b);
        RunFrame();
    }

    public void Scroll(float dy) => Devices.Scroll(new Vector2(0f, dy));

    public void Type(string text)
    {
        foreach (var c in text)
        {
            Devices.TypeChar(c);
        }
    }

    public void TouchDown(int id, Vector2 p) => Devices.TouchDown(id, p);

    public void TouchMove(int id, Vector2 p) => Devices.TouchMove(id, p);

    public void TouchUp(int id) => Devices.TouchUp(id);

    public void Dispose()
    {
        Runtime.Dispose();
        Preferences.Detach();
        ProtectedStorage.Close();
        Log.CloseFile();
        if (ownsStorage)
        {
            try
            {
                Directory.Delete(StorageFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
