using Korvex.Engine.Core;

namespace Korvex.Engine.Audio;

/// <summary>
/// A channel that plays one clip (stopped, playing or paused) and any number of overlapping one-shots.
/// It keeps its own play position whether or not a sound device exists, so the game behaves the same
/// with and without sound. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    [NonCopied] private float volumeValue = 1f;
    [NonCopied] private float pitchValue = 1f;

    public bool loop;

    public bool mute;

    public bool playOnAwake;

    [NonCopied] private readonly List<AudioOneShot> oneShots = [];
    [NonCopied] private readonly List<AudioOneShot> pending = [];

    /// <summary>0 (silent) to 1.</summary>
    public float volume
    {
        get => volumeValue;
        set => volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback-rate factor: 2 plays twice as fast and an octave higher. Kept within 0.05..4.</summary>
    public float pitch
    {
        get => pitchValue;
        set => pitchValue = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
    }

    public AudioPlayState state { get; private set; }

    public bool isPlaying => state == AudioPlayState.Playing;

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    /// <summary>Counts calls to <see cref="Play"/>, so a device can tell a restart from a track that goes on.</summary>
    public int playCount { get; private set; }

    public IReadOnlyList<AudioOneShot> activeOneShots => oneShots;

    /// <summary>One-shots fired since the device last looked.</summary>
    public IReadOnlyList<AudioOneShot> pendingOneShots => pending;

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        state = AudioPlayState.Playing;
        time = 0f;
        playCount++;
    }

    public void Stop()
    {
        state = AudioPlayState.Stopped;
        time = 0f;
    }

    public void Pause()
    {
        if (state == AudioPlayState.Playing)
        {
            state = AudioPlayState.Paused;
        }
    }

    public void UnPause()
    {
        if (state == AudioPlayState.Paused)
        {
            state = AudioPlayState.Playing;
        }
    }

    /// <summary>Plays a clip once on top of whatever the source plays; one-shots overlap freely.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !isActiveAndEnabled)
        {
            return;
        }
        var s = new AudioOneShot(oneShot, Math.Clamp(volumeScale, 0f, 1f));
        oneShots.Add(s);
        pending.Add(s);
    }

    /// <summary>Moves the play positions on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(float seconds)
    {
        var step = seconds * pitch;
        if (state == AudioPlayState.Playing && clip is not null)
        {
            time += step;
            var len = clip.length;
            if (len > 0f && time >= len)
            {
                if (loop)
                {
                    time %= len;
                }
                else
                {
                    Stop();
                }
            }
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            oneShots[i].time += step;
            if (oneShots[i].time >= oneShots[i].clip.length)
            {
                oneShots.RemoveAt(i);
            }
        }
    }

    internal void ClearPending() => pending.Clear();

    protected override void OnEnable()
    {
        EngineRuntime.Current.GetSystem<AudioSystem>().Register(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        oneShots.Clear();
        pending.Clear();
        EngineRuntime.Current.GetSystem<AudioSystem>().Unregister(this);
    }
}
