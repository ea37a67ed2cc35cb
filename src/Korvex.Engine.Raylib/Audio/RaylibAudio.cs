using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.Audio;

/// <summary>
/// Plays the engine's audio sources on the default sound device. Looping and streamed clips play as
/// music streams (their pitch is the playback rate, so tempo and pitch move together); short clips
/// and one-shots play as sounds, with aliases so the same clip can overlap itself. When no device can
/// be opened the game runs silently and the log says so once.
/// </summary>
public sealed class RaylibAudio : IRaylibModule, IAudioOutput
{
    // Large stream buffers ride out a long frame (a level being built) without a gap in the music.
    private const int StreamBufferFrames = 8192;

    private readonly Dictionary<AudioSource, RaylibVoice> voices = [];
    private readonly RaylibSoundBank bank = new();
    private bool ready;

    public int Order => 900;

    public bool deviceReady => ready;

    public void Initialise(DesktopHost host)
    {
        if (Environment.GetEnvironmentVariable("KORVEX_NO_AUDIO") is "1" or "true")
        {
            Log.Info("Sound is off (KORVEX_NO_AUDIO); the game runs silently.");
            return;
        }
        // The device's own warnings would repeat what the one line below says.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game runs without sound.");
            return;
        }
        ready = true;
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        host.Runtime.GetSystem<AudioSystem>().output = this;
    }

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        if (!ready)
        {
            return;
        }
        foreach (var s in sources)
        {
            if (!voices.TryGetValue(s, out var v))
            {
                v = new RaylibVoice(bank);
                voices[s] = v;
            }
            v.Sync(s);
            foreach (var shot in s.pendingOneShots)
            {
                bank.PlayOneShot(shot.clip, s.mute ? 0f : s.volume * shot.volumeScale, s.pitch);
            }
        }
        if (voices.Count != sources.Count)
        {
            foreach (var gone in voices.Keys.Where(k => !sources.Contains(k)).ToArray())
            {
                voices[gone].Dispose();
                voices.Remove(gone);
            }
        }
    }

    public void Shutdown()
    {
        foreach (var v in voices.Values)
        {
            v.Dispose();
        }
        voices.Clear();
        bank.Dispose();
        if (ready)
        {
            RL.CloseAudioDevice();
            ready = false;
        }
    }
}
