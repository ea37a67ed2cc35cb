/*
 * Checks the soundtrack code end to end, by rendering real audio into a temporary folder and
 * inspecting the files. One test follows the cache through a first load, a damaged file and a
 * reload; another reads the finished loops sample by sample; the last compares renders on shared
 * lanes with fresh ones and round-trips WAV files. The library is static, so the tests that load
 * it call Reset first, and Dispose resets it again before deleting the folder.
 */
using System.Security.Cryptography;
using Korvex.Engine.Audio;

namespace Korvex.Tests.Audio;

public sealed class SoundtrackLibraryTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "korvex-sound-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SoundtrackLibrary.Reset();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void FirstStartRendersAndCachesLaterStartsReadTheCache()
    {
        SoundtrackLibrary.Reset();
        SoundtrackLibrary.Load(folder);
        var first = SoundtrackLibrary.lastLoad;
        File.WriteAllText("/tmp/korvex-sound-timing.txt", $"{first.elapsed.TotalSeconds:0.000} s, {first.rendered} rendered\n");
        // With an empty folder nothing can come from the cache, so this is the full number of
        // rendered sounds; adding or removing a sound changes it.
        Assert.Equal(22, first.rendered);
        Assert.True(SoundtrackLibrary.all.Count >= 4);
        Assert.All(SoundtrackLibrary.all, t => Assert.True(t.music.isStreamed && t.music.length > 8f && t.winSfx.length > 0.5f && t.loseSfx.length > 0.5f));
        Assert.NotNull(SoundtrackLibrary.gemClip);
        Assert.InRange(SoundtrackLibrary.uiHoverClips.Length + SoundtrackLibrary.uiPressClips.Length, 2, 3);
        // GetFiles promises no order, so the paths are sorted to let the two hash arrays be
        // compared position by position.
        var hashes = Directory.GetFiles(Path.Combine(folder, SoundtrackLibrary.CacheFolderName)).Order().Select(f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))).ToArray();

        // A damaged cache file is rendered again; the rest are read; the result is the same bytes.
        var damaged = SoundtrackLibrary.Get(2)!.music.filePath!;
        // Three bytes are shorter than a WAV header, so this file cannot be read as a cached
        // sound, while the others stay intact.
        File.WriteAllBytes(damaged, [1, 2, 3]);
        SoundtrackLibrary.Reset();
        SoundtrackLibrary.Load(folder);
        Assert.Equal(1, SoundtrackLibrary.lastLoad.rendered);
        var again = Directory.GetFiles(Path.Combine(folder, SoundtrackLibrary.CacheFolderName)).Order().Select(f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))).ToArray();
        Assert.Equal(hashes, again);
    }

    [Fact]
    public void EveryLoopIsSeamlessAndAudible()
    {
        SoundtrackLibrary.Reset();
        SoundtrackLibrary.Load(folder);
        foreach (var t in SoundtrackLibrary.all)
        {
            var data = WavFile.ReadSamples(t.music.filePath!, out _);
            double sum = 0;
            var peak = 0f;
            var maxStep = 0f;
            for (var i = 0; i < data.Length; i++)
            {
                sum += data[i] * data[i];
                peak = MathF.Max(peak, MathF.Abs(data[i]));
                // The samples are interleaved stereo, so the previous sample of the same channel
                // is two back; the first frame has none.
                if (i >= 2)
                {
                    maxStep = MathF.Max(maxStep, MathF.Abs(data[i] - data[i - 2]));
                }
            }
            var rms = Math.Sqrt(sum / data.Length);
            Assert.InRange(rms, 0.08, 0.3);
            Assert.True(peak < 1f, $"{t.key} clips");
            // Across the loop point the step is no bigger than the largest step inside the loop.
            var wrapL = MathF.Abs(data[0] - data[^2]);
            // The last frame is data[^2] on the left and data[^1] on the right, so each channel is
            // compared with its own first sample.
            var wrapR = MathF.Abs(data[1] - data[^1]);
            Assert.True(MathF.Max(wrapL, wrapR) <= maxStep, $"{t.key}: a click at the loop point ({MathF.Max(wrapL, wrapR)} > {maxStep})");
        }
    }

    [Fact]
    public void ReusedLanesAndTheDirectWavRenderSoundLikeFreshBuffers()
    {
        // The slowest loop leaves long, used lanes behind; the jingle after it must not hear them.
        var style = SoundtrackComposer.Styles.MaxBy(s => s.LoopSeconds)!;
        // Both reference renders are made before ShareLanes, so they cannot pick up anything from
        // the lanes reused below.
        var freshLoop = SoundtrackComposer.RenderLoop(style);
        var freshWin = SoundtrackComposer.RenderWin(style);
        using (MixBuffer.ShareLanes())
        {
            Assert.Equal(WavFile.Encode(freshLoop, 2, MixBuffer.Rate), SoundtrackComposer.RenderLoopWav(style));
            Assert.Equal(freshWin, SoundtrackComposer.RenderWin(style));
        }

        // Read back in chunks: lengths around and across the read buffer, mono and stereo.
        foreach (var (frames, channels) in new[] { (1, 1), (8191, 1), (8192, 1), (8193, 2), (20001, 2) })
        {
            var samples = Enumerable.Range(0, frames * channels).Select(i => MathF.Sin(i * 0.01f) * 0.9f).ToArray();
            var path = Path.Combine(folder, $"read-{frames}-{channels}.wav");
            // This test never loads the library, so it makes the folder itself; without it the
            // write here and the delete in Dispose would throw.
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, WavFile.Encode(samples, channels, 22050));
            var read = WavFile.ReadSamples(path, out var info);
            Assert.Equal((frames, channels), (info.frames, info.channels));
            // Storing as 16-bit rounds each sample, so the expected values take the same rounding
            // instead of being the raw sine.
            Assert.Equal(samples.Select(x => WavFile.ToPcm16(x) / 32768f), read);
        }
    }
}
