using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The single owner of the game's sound: the looping soundtrack channel, the effects channel
/// (completion, failure, gems) and the interface channel. Volumes come from the preference store and
/// are put back on every stop, pause and resume, which is what undoes a fade-out.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? Instance;

    public AudioSource? uiSource;
    public AudioClip[] uiHoverClips = [];
    public AudioClip[] uiPressClips = [];
    public AudioSource? musicSource;
    public AudioSource? sfxSource;
    public AudioClip? gemSfx;

    [NonCopied] private readonly HashSet<int> reportedUnknownIds = [];

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
        if (musicSource is not null)
        {
            musicSource.loop = true;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void PlayUIHover() => PlayRandom(uiHoverClips);

    public void PlayUIPress() => PlayRandom(uiPressClips);

    private void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length == 0 || uiSource is null)
        {
            return;
        }
        uiSource.PlayOneShot(clips[Random.Shared.Next(clips.Length)]);
    }

    public void PlayMusic(int audioID)
    {
        RefreshSettings();
        if (musicSource is null || Soundtrack(audioID) is not { } track)
        {
            return;
        }
        musicSource.clip = track.music;
        musicSource.Play();
    }

    public void StopMusic()
    {
        musicSource?.Stop();
        RefreshSettings();
    }

    public void PauseMusic()
    {
        musicSource?.Pause();
        RefreshSettings();
    }

    public void UnpauseMusic()
    {
        musicSource?.UnPause();
        RefreshSettings();
    }

    /// <summary>Playback rate of the music; tempo and pitch move together. 1 is normal.</summary>
    public void SetMusicTempo(float multiplier)
    {
        if (musicSource is not null)
        {
            musicSource.pitch = multiplier;
        }
    }

    public void PlayWinSFX(int audioID) => sfxSource?.PlayOneShot(Soundtrack(audioID)?.winSfx);

    public void PlayLoseSFX(int audioID) => sfxSource?.PlayOneShot(Soundtrack(audioID)?.loseSfx);

    public void PlayGemSFX() => sfxSource?.PlayOneShot(gemSfx);

    public void RefreshSettings()
    {
        if (uiSource is not null)
        {
            uiSource.volume = Preferences.GetFloat("UIVolume");
        }
        if (musicSource is not null)
        {
            musicSource.volume = Preferences.GetFloat("MusicVolume");
        }
        if (sfxSource is not null)
        {
            sfxSource.volume = Preferences.GetFloat("SFXVolume");
        }
    }

    // A level edited by hand can name a soundtrack that does not exist: it gets the first one, and
    // the log says so once per id rather than every retry.
    private SoundtrackClips? Soundtrack(int id)
    {
        if (SoundtrackLibrary.Get(id) is { } t)
        {
            return t;
        }
        if (reportedUnknownIds.Add(id))
        {
            Log.Warning($"There is no soundtrack {id}; the first soundtrack plays instead.");
        }
        return SoundtrackLibrary.all.OrderBy(x => x.id).FirstOrDefault();
    }
}
