using Korvex.Engine.Audio;

namespace Korvex;

/// <summary>The soundtrack record's clips come from the synthesised library, rendered or read from its cache at start-up.</summary>
public sealed partial class AudioScrObj
{
    public AudioClip? music => SoundtrackLibrary.Get(id)?.music;

    public AudioClip? winSfx => SoundtrackLibrary.Get(id)?.winSfx;

    public AudioClip? loseSfx => SoundtrackLibrary.Get(id)?.loseSfx;
}
