/*
 * Checks how AudioManager plays music, effects and interface sounds on its three sources, and how
 * it takes their volumes from the preferences. Before each test the constructor loads the
 * soundtracks, clears the static manager instance and creates a manager, then runs a frame so it
 * can start. Tests call the manager and read clip, volume, pitch and position from its sources,
 * stepping the host when time must pass.
 */
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Storage;
using Korvex.Testing;

namespace Korvex.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// A fixed path shared by the tests, so the rendered sounds are reused; Dispose therefore
    /// leaves this folder in place.
    /// </summary>
    private static readonly string SoundCache = Path.Combine(Path.GetTempPath(), "korvex-test-sound-cache");
    private readonly HeadlessHost host = new();
    private readonly AudioManager manager;

    public AudioManagerTests()
    {
        GlobalManager.Initialise("http://127.0.0.1:9", "http://127.0.0.1:9", host.StorageFolder);
        // Rendered once for every test of the run; the library reads it back from the cache.
        SoundtrackLibrary.Reset();
        SoundtrackLibrary.Load(SoundCache);
        // Must happen before Create: a manager that finds another one registered removes itself,
        // so a leftover instance would take the new one down.
        AudioManager.Instance = null;
        RemoteConfigManager.ResetFields();
        manager = AudioManagerSetup.Create();
        host.RunFrame();
    }

    public void Dispose()
    {
        host.Dispose();
        ProcessState.Reset();
    }

    [Fact]
    public void VolumesComeFromTheStoreAndAreSilentUntilSet()
    {
        manager.PlayMusic(0);
        Assert.Equal([0f, 0f, 0f], new[] { manager.uiSource!.volume, manager.musicSource!.volume, manager.sfxSource!.volume });
        Preferences.SetFloat("UIVolume", 0.25f);
        Preferences.SetFloat("MusicVolume", 0.5f);
        Preferences.SetFloat("SFXVolume", 0.75f);
        manager.RefreshSettings();
        Assert.Equal([0.25f, 0.5f, 0.75f], new[] { manager.uiSource.volume, manager.musicSource.volume, manager.sfxSource.volume });
    }

    [Fact]
    public void StopAfterAFadeRestoresTheMusicVolume()
    {
        Preferences.SetFloat("MusicVolume", 0.8f);
        manager.PlayMusic(1);
        // Stands in for a fade that was cut short. StopMusic has to bring back the stored 0.8, or
        // the next track would start at 0.1.
        manager.musicSource!.volume = 0.1f;
        manager.StopMusic();
        Assert.Equal(0.8f, manager.musicSource.volume);
        Assert.False(manager.musicSource.isPlaying);
    }

    [Fact]
    public void MusicLoopsPausesAndRestartsFromTheTop()
    {
        manager.PlayMusic(0);
        var music = manager.musicSource!;
        Assert.Same(SoundtrackLibrary.Get(0)!.music, music.clip);
        Assert.True(music.loop && music.isPlaying);
        host.RunSeconds(1f);
        manager.PauseMusic();
        var at = music.time;
        host.RunSeconds(1f);
        Assert.Equal(at, music.time);
        manager.UnpauseMusic();
        manager.SetMusicTempo(1.5f);
        host.RunSeconds(1f);
        // One second at tempo 1.5 advances the track by about 1.5 seconds; the margin of 0.05
        // absorbs whole-frame steps.
        Assert.InRange(music.time - at, 1.45f, 1.55f);
        // Placed just before the end so that two frames carry it across the loop point.
        music.time = music.clip!.length - 0.01f;
        host.RunFrames(2);
        Assert.True(music.isPlaying && music.time < 0.1f);
        manager.PlayMusic(0);
        Assert.Equal(0f, music.time);
        // Restarting resets the position but not the tempo.
        Assert.Equal(1.5f, music.pitch);
    }

    /// <summary>
    /// The tempo is the chosen speed divided by the regular one, 550 at index 2: 550 / 550 gives 1,
    /// 950 / 550 about 1.73 and 350 / 550 about 0.64.
    /// </summary>
    [Theory]
    [InlineData(2, 1f)]
    [InlineData(5, 950f / 550f)]
    [InlineData(0, 350f / 550f)]
    public void TempoFollowsTheSpeedTable(int speedIndex, float expected)
    {
        RemoteConfigManager.Velocities = [350, 450, 550, 675, 800, 950];
        manager.SetMusicTempo(RemoteConfigManager.Velocities[speedIndex] / RemoteConfigManager.Velocities[(int)Speed.Regular]);
        Assert.Equal(expected, manager.musicSource!.pitch);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstKeepsPlaying()
    {
        manager.PlayMusic(3);
        var second = AudioManagerSetup.Create();
        host.RunFrames(2);
        Assert.False(second.IsAlive);
        Assert.Same(manager, AudioManager.Instance);
        Assert.True(manager.musicSource!.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndAnUnknownSoundtrackFallsBackToTheFirst()
    {
        var warned = 0;
        void Count(LogLevel l, string _)
        {
            if (l == LogLevel.Warning)
            {
                warned++;
            }
        }
        Log.messageLogged += Count;
        try
        {
            manager.PlayGemSFX();
            manager.PlayGemSFX();
            manager.PlayWinSFX(0);
            manager.PlayLoseSFX(200);
            manager.PlayLoseSFX(200);
            manager.PlayMusic(200);
        }
        finally
        {
            // The log event is static, so the handler is removed even when a call throws;
            // otherwise it would go on counting in later tests.
            Log.messageLogged -= Count;
        }
        // Two gems, one win and two lose sounds make five; the music plays on its own source and
        // is not counted.
        Assert.Equal(5, manager.sfxSource!.activeOneShots.Count);
        Assert.Same(SoundtrackLibrary.Get(0)!.loseSfx, manager.sfxSource.activeOneShots[^1].clip);
        Assert.Same(SoundtrackLibrary.Get(0)!.music, manager.musicSource!.clip);
        // Three calls use the unknown index 200, but the warning is given once.
        Assert.Equal(1, warned);
        host.RunSeconds(5f);
        Assert.Empty(manager.sfxSource.activeOneShots);
    }

    [Fact]
    public void InterfaceSoundsPickFromTheirClipsAndAnEmptyListIsSilent()
    {
        manager.PlayUIHover();
        manager.PlayUIPress();
        Assert.Equal(2, manager.uiSource!.activeOneShots.Count);
        Assert.Contains(manager.uiSource.activeOneShots[0].clip, manager.uiHoverClips);
        // With no clips to pick from, the call must neither throw nor add a sound, so the count
        // stays at 2.
        manager.uiHoverClips = [];
        manager.PlayUIHover();
        Assert.Equal(2, manager.uiSource.activeOneShots.Count);
    }
}
