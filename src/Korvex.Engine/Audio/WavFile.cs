/*
 * Converts between 16-bit PCM WAV data and float samples. ReadInfo walks the file's chunks to find
 * the format and where the samples begin, and ReadSamples relies on that result to seek and
 * decode. Encode and EncodeStereo build a whole image in memory, a 44-byte header from WriteHeader
 * followed by samples that pass through ToPcm16. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Korvex.Engine.Audio;

/// <summary>Reads and writes 16-bit PCM WAV files, the format the backend streams music from.</summary>
public static class WavFile
{
    /// <summary>
    /// A frame is one sample per channel, and dataOffset is the byte position of the first sample,
    /// just past the data chunk's header.
    /// </summary>
    public readonly record struct Info(int channels, int sampleRate, long frames, long dataOffset);

    /// <summary>The format and length of a WAV file; anything but 16-bit PCM with sane fields is rejected.</summary>
    public static Info ReadInfo(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"{path} is not a WAV file");
        }
        int channels = 0, rate = 0, bits = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        // Each chunk starts with a 4-byte name and a 4-byte little-endian size. Unknown chunks are
        // skipped, and fewer than 8 bytes left ends the search.
        while (f.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || f.Read(fmt) != 16)
                {
                    throw new InvalidDataException($"{path}: truncated format chunk");
                }
                if (BinaryPrimitives.ReadUInt16LittleEndian(fmt) != 1)
                {
                    throw new InvalidDataException($"{path}: only PCM WAV files are supported");
                }
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // Skips any format bytes beyond the 16 read, plus the pad byte that follows an
                // odd-sized chunk: a size of 18 skips 2, and 17 skips 1 + 1.
                f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // Also rejects a data chunk that comes before the format chunk, as the fields are
                // then still 0.
                if (channels is < 1 or > 2 || bits != 16 || rate is < 8000 or > 192000)
                {
                    throw new InvalidDataException($"{path}: expected 16-bit mono or stereo PCM, found {bits}-bit, {channels} channels, {rate} Hz");
                }
                var available = f.Length - f.Position;
                // The header may claim more than the file holds, so the length is cut to the bytes
                // present. The division below then drops an incomplete last frame: 10 bytes of
                // stereo make 2 frames.
                var bytes = Math.Min(size, available);
                return new Info(channels, rate, bytes / (2 * channels), f.Position);
            }
            else
            {
                f.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new InvalidDataException($"{path}: no audio data");
    }

    /// <summary>The file's samples as interleaved floats.</summary>
    public static float[] ReadSamples(string path, out Info info)
    {
        info = ReadInfo(path);
        using var f = File.OpenRead(path);
        f.Seek(info.dataOffset, SeekOrigin.Begin);
        var result = new float[info.frames * info.channels];
        // Read through a small buffer: a whole-file byte copy would be garbage as large as the clip.
        Span<byte> raw = stackalloc byte[16384];
        for (var done = 0; done < result.Length;)
        {
            // Takes up to 8192 samples a turn, at two bytes each. A clip of 10000 samples is read
            // as 8192 and then 1808.
            var chunk = raw[..(Math.Min(raw.Length / 2, result.Length - done) * 2)];
            f.ReadExactly(chunk);
            for (var i = 0; i < chunk.Length / 2; i++)
            {
                // Dividing by 32768 maps −32768 to exactly −1 and 32767 to just under 1.
                result[done + i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]) / 32768f;
            }
            done += chunk.Length / 2;
        }
        return result;
    }

    /// <summary>Encodes interleaved float samples (clipped to −1..1) as a 16-bit PCM WAV image.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        // The channel count reaches only the header; the samples must already be interleaved.
        var dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        WriteHeader(b, channels, sampleRate, dataBytes);
        var o = b.AsSpan(44);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(o[(i * 2)..], ToPcm16(samples[i]));
        }
        return b;
    }

    /// <summary>Encodes two planar channels of equal length as a stereo 16-bit PCM WAV image, as <see cref="Encode"/> would their interleaving.</summary>
    public static byte[] EncodeStereo(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int sampleRate)
    {
        if (left.Length != right.Length)
        {
            throw new ArgumentException("The channels differ in length.", nameof(right));
        }
        var dataBytes = left.Length * 4;
        var b = new byte[44 + dataBytes];
        WriteHeader(b, 2, sampleRate, dataBytes);
        var o = b.AsSpan(44);
        for (var i = 0; i < left.Length; i++)
        {
            // Each frame takes 4 bytes, left first: frame 3 puts left at 12 and right at 14.
            BinaryPrimitives.WriteInt16LittleEndian(o[(i * 4)..], ToPcm16(left[i]));
            BinaryPrimitives.WriteInt16LittleEndian(o[((i * 4) + 2)..], ToPcm16(right[i]));
        }
        return b;
    }

    /// <summary>
    /// Fills the first 44 bytes, so the caller must provide at least that many and write the
    /// samples after them.
    /// </summary>
    private static void WriteHeader(Span<byte> b, int channels, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(b);
        // Counts the bytes after this field, which is the image less its first 8: 100 data bytes
        // give 136 of 144.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)sampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
    }

    /// <summary>A float sample as a 16-bit one, clipped to −1..1 first.</summary>
    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f);
}
