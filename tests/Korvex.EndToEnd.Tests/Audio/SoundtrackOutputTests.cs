/*
 * Checks that music reaches the sound device and that a tempo of 1.5 raises its pitch by about the
 * same factor. The test sets up the sink, opens the host and loads a scene with a
 * SoundCheckDriver, which steps through both recordings in Update and then quits. Once Run
 * returns, the test picks up the results through the driver's static Last and compares loudness
 * and dominant frequency.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Raylib;
using Korvex.Engine.Raylib.Audio;
using Xunit.Abstractions;

namespace Korvex.EndToEnd.Tests.Audio;

/// <summary>
/// The soundtrack through the real sound device into a PulseAudio null sink. Run it with
/// tests/audio-e2e.sh (it needs a display: xvfb-run), or it is skipped with the reason.
/// </summary>
public sealed class SoundtrackOutputTests(ITestOutputHelper output)
{
    private const float RecordSeconds = 4f;

    [SkippableFact]
    public void MusicIsAudibleAndTempoRaisesItsPitch()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run tests/audio-e2e.sh (xvfb-run) for the sound check");
        // Comes before the host so that the sink is already the default when the sound device
        // opens; being declared first, it is also disposed last.
        using var pulse = PulseRecorder.TryStart(out var why);
        Skip.If(pulse is null, why);

        var data = Path.Combine(Path.GetTempPath(), "korvex-e2e-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        // The limit of 1800 frames is about 30 seconds at 60 frames per second; the driver needs
        // about 7.5 seconds, 4.5 at tempo 1 and 3 at tempo 1.5.
        using var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, VSync = false, TargetFrameRate = 60, FrameLimit = 60 * 30 });
        host.Open();
        var audio = host.GetModule<RaylibAudio>()!;
        Assert.True(audio.deviceReady, "the sound device did not open");
        GameStartup.Configure(new GameOptions { StorageFolder = data, ServerBaseAddress = "http://127.0.0.1:9" });
        SceneManager.RegisterScene("SoundCheck", _ =>
        {
            Korvex.Engine.Storage.Preferences.SetFloat("MusicVolume", 1f);
            AudioManager.Instance = null;
            AudioManagerSetup.Create();
            new Entity("Driver").AddComponent<SoundCheckDriver>().recordSeconds = RecordSeconds;
        });
        SceneManager.LoadSceneAsync("SoundCheck");
        host.Run();

        var driver = SoundCheckDriver.Last!;
        Assert.True(driver.done, "the check did not finish within the frame limit");
        var normal = driver.normal!;
        var fast = driver.fast!;
        var rmsNormal = Spectrum.Rms(normal);
        var rmsFast = Spectrum.Rms(fast);
        var f1 = Spectrum.DominantFrequency(normal, PulseRecorder.Rate);
        var f2 = Spectrum.DominantFrequency(fast, PulseRecorder.Rate);
        output.WriteLine($"tempo 1: {normal.Length / (float)PulseRecorder.Rate:0.00} s, RMS {rmsNormal:0.000}, dominant {f1:0.0} Hz");
        output.WriteLine($"tempo 1.5: {fast.Length / (float)PulseRecorder.Rate:0.00} s, RMS {rmsFast:0.000}, dominant {f2:0.0} Hz, ratio {f2 / f1:0.000}");
        Assert.True(rmsNormal > 0.02, $"the music is silent (RMS {rmsNormal:0.0000})");
        Assert.True(rmsFast > 0.02, $"the faster music is silent (RMS {rmsFast:0.0000})");
        // A dominant 440 Hz should come out near 660 Hz, a ratio of 1.5; a tempo change that kept
        // the pitch would give about 1 and fail.
        Assert.InRange(f2 / f1, 1.4, 1.6);
        try
        {
            // An IOException here only leaves a temporary folder behind and does not fail the
            // test.
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Plays soundtrack 0 and records it at tempo 1, then again from the top at tempo 1.5.</summary>
    private sealed class SoundCheckDriver : Component
    {
        public static SoundCheckDriver? Last;
        public float recordSeconds = 4f;
        public float[]? normal;
        public float[]? fast;
        public bool done;
        /// <summary>
        /// Negative until the first Update starts the music; afterwards the time of the latest
        /// PlayMusic, from which t is counted.
        /// </summary>
        private float started = -1f;
        private PulseRecorder.Recording? recording;
        /// <summary>
        /// Steps 0 and 2 wait to start a recording, 1 and 3 to stop it; a step whose time has not
        /// come does nothing that frame.
        /// </summary>
        private int step;

        protected override void Awake() => Last = this;

        protected override void Update()
        {
            var m = AudioManager.Instance!;
            if (started < 0f)
            {
                started = Time.unscaledTime;
                m.PlayMusic(0);
                return;
            }
            var t = Time.unscaledTime - started;
            // Both recordings begin at the same point of the music (0.5 s in) and cover the same bars.
            switch (step)
            {
                case 0 when t >= 0.5f:
                    recording = PulseRecorder.Record();
                    step++;
                    break;
                case 1 when t >= 0.5f + recordSeconds:
                    normal = recording!.Stop();
                    m.StopMusic();
                    m.SetMusicTempo(1.5f);
                    m.PlayMusic(0);
                    started = Time.unscaledTime;
                    step++;
                    break;
                case 2 when t >= 0.5f / 1.5f:
                    recording = PulseRecorder.Record();
                    step++;
                    break;
                // At tempo 1.5 the recording runs from 0.33 s to 3 s, and these 2.67 s hold the
                // same 4 s of music as the first one.
                case 3 when t >= (0.5f + recordSeconds) / 1.5f:
                    fast = recording!.Stop();
                    m.StopMusic();
                    done = true;
                    Application.Quit();
                    break;
            }
        }
    }
}
