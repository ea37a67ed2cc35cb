/*
 * Mirrors one AudioSource onto raylib's audio device by comparing its play count and state with
 * the values seen last time. Sync is the entry point: a new play count goes through Start, a bare
 * state change goes to Pause or StopAll, and volume and pitch are then pushed on each call. At
 * most one of hasMusic and hasSound is true, and these flags guard the device calls on the
 * matching handle. Start keeps the loaded handle while the clip stays the same, and Release frees
 * it on a clip change or on Dispose.
 */
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.Audio;

/// <summary>What one audio source is playing on the device: a music stream or a sound.</summary>
internal sealed class RaylibVoice(RaylibSoundBank bank) : IDisposable
{
    private AudioClip? clip;
    private Music music;
    private bool hasMusic;
    private Sound sound;
    private bool hasSound;
    /// <summary>
    /// Starts at -1 so that a source whose count is zero or more takes the Start path on the first
    /// Sync.
    /// </summary>
    private int playCount = -1;
    private AudioPlayState state = AudioPlayState.Stopped;

    public void Sync(AudioSource s)
    {
        // The count is tested before the state so that replaying a source that is already Playing
        // still restarts it, which the state alone would not show.
        if (s.playCount != playCount)
        {
            playCount = s.playCount;
            Start(s);
        }
        else if (s.state != state)
        {
            switch (s.state)
            {
                case AudioPlayState.Stopped:
                    StopAll();
                    break;
                case AudioPlayState.Paused:
                    Pause(true);
                    break;
                case AudioPlayState.Playing:
                    Pause(false);
                    break;
            }
        }
        state = s.state;
        var volume = s.mute ? 0f : s.volume;
        if (hasMusic)
        {
            RL.SetMusicVolume(music, volume);
            RL.SetMusicPitch(music, s.pitch);
            music.Looping = s.loop;
            // Raylib refills a stream's buffers only in this call, so Sync has to keep running
            // often enough or the music runs dry.
            RL.UpdateMusicStream(music);
        }
        else if (hasSound)
        {
            RL.SetSoundVolume(sound, volume);
            RL.SetSoundPitch(sound, s.pitch);
        }
    }

    private void Start(AudioSource s)
    {
        StopAll();
        if (s.state == AudioPlayState.Stopped || s.clip is null)
        {
            return;
        }
        if (!ReferenceEquals(clip, s.clip))
        {
            Release();
            // The clip is remembered before loading, so playing the same clip again after a failed
            // load neither retries nor repeats the warning.
            clip = s.clip;
            if (clip.isStreamed || s.loop)
            {
                // LoadMusicStream reads from a path, so a clip without a file path gets one from
                // the bank.
                var path = clip.filePath ?? bank.TemporaryWav(clip);
                music = RL.LoadMusicStream(path);
                hasMusic = RL.IsMusicValid(music);
                if (!hasMusic)
                {
                    Log.Warning($"The sound {clip.name} could not be played from {path}.");
                }
            }
            else
            {
                sound = bank.LoadAlias(clip);
                hasSound = RL.IsSoundValid(sound);
            }
        }
        if (hasMusic)
        {
            music.Looping = s.loop;
            RL.SetMusicPitch(music, s.pitch);
            RL.SetMusicVolume(music, s.mute ? 0f : s.volume);
            RL.PlayMusicStream(music);
            if (s.time > 0f)
            {
                RL.SeekMusicStream(music, s.time);
            }
        }
        else if (hasSound)
        {
            RL.PlaySound(sound);
        }
        // Covers a source played and paused between two Syncs: the device is started first, then
        // held, so a later Playing state can resume it.
        if (s.state == AudioPlayState.Paused)
        {
            Pause(true);
        }
    }

    private void Pause(bool paused)
    {
        if (hasMusic)
        {
            if (paused)
            {
                RL.PauseMusicStream(music);
            }
            else
            {
                RL.ResumeMusicStream(music);
            }
        }
        else if (hasSound)
        {
            if (paused)
            {
                RL.PauseSound(sound);
            }
            else
            {
                RL.ResumeSound(sound);
            }
        }
    }

    private void StopAll()
    {
        if (hasMusic)
        {
            RL.StopMusicStream(music);
        }
        if (hasSound)
        {
            RL.StopSound(sound);
        }
    }

    private void Release()
    {
        StopAll();
        if (hasMusic)
        {
            RL.UnloadMusicStream(music);
            hasMusic = false;
        }
        if (hasSound)
        {
            // An alias shares its sample data with another sound, so only the alias is unloaded
            // here, not the samples.
            RL.UnloadSoundAlias(sound);
            hasSound = false;
        }
        clip = null;
    }

    public void Dispose() => Release();
}
