/*
 * The states of an AudioSource's clip; Stopped, being 0, comes first.
 */
namespace Korvex.Engine.Audio;

public enum AudioPlayState
{
    Stopped,
    Playing,
    Paused,
}
