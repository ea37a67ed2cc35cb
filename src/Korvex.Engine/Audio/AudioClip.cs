namespace Korvex.Engine.Audio;

/// <summary>
/// A sound: PCM samples in memory (interleaved floats in −1..1), or a WAV file streamed while it plays
/// (long music, so it never has to sit in memory whole).
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? pcm;

    private AudioClip(string name, int channels, int frequency, long samples, float[]? pcm, string? filePath)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        this.pcm = pcm;
        this.filePath = filePath;
    }

    public string name { get; }

    public int channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    /// <summary>Length in sample frames (one frame holds a sample per channel).</summary>
    public long samples { get; }

    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>The WAV file a streamed clip plays from; null for a PCM clip.</summary>
    public string? filePath { get; }

    public bool isStreamed => filePath is not null;

    /// <summary>The interleaved samples of a PCM clip; empty for a streamed clip.</summary>
    public ReadOnlySpan<float> data => pcm;

    /// <summary>A clip from interleaved samples (kept, not copied).</summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is < 1 or > 2 || frequency is < 8000 or > 192000 || data.Length % channels != 0)
        {
            throw new ArgumentException($"clip '{name}': {channels} channels at {frequency} Hz with {data.Length} samples is not a playable clip");
        }
        return new AudioClip(name, channels, frequency, data.Length / channels, data, null);
    }

    /// <summary>A clip streamed from a 16-bit PCM WAV file; a missing or malformed file throws <see cref="InvalidDataException"/> or <see cref="IOException"/>.</summary>
    public static AudioClip Stream(string path, string? name = null)
    {
        var info = WavFile.ReadInfo(path);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), info.channels, info.sampleRate, info.frames, null, Path.GetFullPath(path));
    }

    public override string ToString() => name;
}
