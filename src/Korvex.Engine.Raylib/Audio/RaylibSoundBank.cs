using Korvex.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.Audio;

/// <summary>
/// Device copies of PCM clips: one sound per clip, played through aliases so one-shots of the same
/// clip overlap; aliases that finished are reused.
/// </summary>
internal sealed unsafe class RaylibSoundBank : IDisposable
{
    private const int MaxVoicesPerClip = 8;

    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly Dictionary<AudioClip, List<Sound>> aliases = [];
    private readonly Dictionary<AudioClip, string> wavFiles = [];

    public Sound LoadAlias(AudioClip clip) => RL.LoadSoundAlias(Base(clip));

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (clip.isStreamed)
        {
            return;
        }
        if (!aliases.TryGetValue(clip, out var list))
        {
            list = [];
            aliases[clip] = list;
        }
        var free = list.FindIndex(a => !RL.IsSoundPlaying(a));
        Sound voice;
        if (free >= 0)
        {
            voice = list[free];
        }
        else if (list.Count < MaxVoicesPerClip)
        {
            voice = RL.LoadSoundAlias(Base(clip));
            list.Add(voice);
        }
        else
        {
            // Too many at once: the oldest gives way.
            voice = list[0];
            list.RemoveAt(0);
            list.Add(voice);
            RL.StopSound(voice);
        }
        RL.SetSoundVolume(voice, volume);
        RL.SetSoundPitch(voice, pitch);
        RL.PlaySound(voice);
    }

    /// <summary>A PCM clip written out once, for clips that must loop as a stream.</summary>
    public string TemporaryWav(AudioClip clip)
    {
        if (!wavFiles.TryGetValue(clip, out var path))
        {
            path = Path.Combine(Path.GetTempPath(), $"korvex-{Environment.ProcessId}-{wavFiles.Count}.wav");
            File.WriteAllBytes(path, WavFile.Encode(clip.data, clip.channels, clip.frequency));
            wavFiles[clip] = path;
        }
        return path;
    }

    private Sound Base(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s))
        {
            return s;
        }
        var data = clip.data;
        var pcm = new short[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            pcm[i] = WavFile.ToPcm16(data[i]);
        }
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // frames, whatever the field is called
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = p,
            };
            // The device copies the samples, so the array may go once this returns.
            s = RL.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        foreach (var list in aliases.Values)
        {
            foreach (var a in list)
            {
                RL.UnloadSoundAlias(a);
            }
        }
        aliases.Clear();
        foreach (var s in sounds.Values)
        {
            RL.UnloadSound(s);
        }
        sounds.Clear();
        foreach (var f in wavFiles.Values)
        {
            try
            {
                File.Delete(f);
            }
            catch (IOException)
            {
            }
        }
        wavFiles.Clear();
    }
}
