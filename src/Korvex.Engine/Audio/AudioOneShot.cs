namespace Korvex.Engine.Audio;

/// <summary>A clip fired on a source on top of whatever it plays.</summary>
public sealed class AudioOneShot(AudioClip clip, float volumeScale)
{
    public AudioClip clip { get; } = clip;

    public float volumeScale { get; } = volumeScale;

    /// <summary>Seconds of the clip already played.</summary>
    public float time { get; internal set; }
}
