namespace Korvex.Engine.Audio;

/// <summary>
/// A sound device behind the audio system (the desktop backend). It is told, once a frame, the state
/// of every live source and plays it; without one the game runs silently with the same state.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Brings the device in line with the sources; one-shots fired this frame are in <see cref="AudioSource.pendingOneShots"/>.</summary>
    void Sync(IReadOnlyList<AudioSource> sources);
}
