using System.Collections.Concurrent;
using System.Diagnostics;
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;

namespace Korvex;

/// <summary>
/// The game's synthesised sounds by soundtrack id, with the gem and interface sounds. The first start
/// renders them (in parallel, about a second) and keeps them as WAV files in "audio-cache/" of the
/// storage folder; later starts only read the cache. Music is streamed from those files.
/// </summary>
public static class SoundtrackLibrary
{
    /// <summary>Raise when a score or an instrument changes, so old caches are rendered anew.</summary>
    public const int ContentVersion = 1;

    public const string CacheFolderName = "audio-cache";

    private static readonly Dictionary<byte, SoundtrackClips> Tracks = [];

    public static bool isLoaded { get; private set; }

    public static IReadOnlyCollection<SoundtrackClips> all => Tracks.Values;

    public static AudioClip? gemClip { get; private set; }

    public static AudioClip[] uiHoverClips { get; private set; } = [];

    public static AudioClip[] uiPressClips { get; private set; } = [];

    /// <summary>How long the last <see cref="Load"/> took and how many sounds it had to render.</summary>
    public static (TimeSpan elapsed, int rendered) lastLoad { get; private set; }

    /// <summary>The soundtrack with that id, or null.</summary>
    public static SoundtrackClips? Get(int id) => id is >= 0 and <= 255 && Tracks.TryGetValue((byte)id, out var t) ? t : null;

    /// <summary>Makes every sound available, from the cache where it is whole, rendering the rest. Never throws.</summary>
    public static void Load(string storageFolder)
    {
        if (isLoaded)
        {
            return;
        }
        var clock = Stopwatch.StartNew();
        var folder = Path.Combine(storageFolder, CacheFolderName);
        var cacheUsable = true;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cacheUsable = false;
            Log.Warning($"The sound cache {folder} cannot be used ({e.Message}); sounds are rendered for this run only.");
        }
        // A streamed sound is rendered straight into its file's bytes when it can be cached.
        var jobs = new List<(string key, Func<byte[]>? renderWav, Func<float[]> render)>();
        foreach (var s in SoundtrackComposer.Styles)
        {
            jobs.Add(($"{s.key}-music", () => SoundtrackComposer.RenderLoopWav(s), () => SoundtrackComposer.RenderLoop(s)));
        }
        foreach (var s in SoundtrackComposer.Styles)
        {
            jobs.Add(($"{s.key}-win", null, () => SoundtrackComposer.RenderWin(s)));
            jobs.Add(($"{s.key}-lose", null, () => SoundtrackComposer.RenderLose(s)));
        }
        jobs.Add(("gem", null, InterfaceSounds.Gem));
        jobs.Add(("ui-hover-1", null, InterfaceSounds.HoverLow));
        jobs.Add(("ui-hover-2", null, InterfaceSounds.HoverHigh));
        jobs.Add(("ui-press-1", null, InterfaceSounds.Press));

        var clips = new ConcurrentDictionary<string, AudioClip>();
        var rendered = 0;
        var writeFailures = new ConcurrentBag<string>();
        // Pure number crunching with no engine state, so it may use every core; the frame loop waits.
        using var lanes = MixBuffer.ShareLanes();
        // The long loops each get a core; the short one-shots share three more, so their buffers pass from one
        // to the next instead of a dozen being alive at once. The loops take longest either way.
        var loops = jobs.Where(j => j.renderWav is not null).ToList();
        var shorts = jobs.Where(j => j.renderWav is null).ToList();
        var cores = Math.Max(1, Environment.ProcessorCount);
        Parallel.Invoke(
            () => Parallel.ForEach(loops, new ParallelOptions { MaxDegreeOfParallelism = cores }, Run),
            () => Parallel.ForEach(shorts, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(3, cores) }, Run));
        void Run((string key, Func<byte[]>? renderWav, Func<float[]> render) job)
        {
            var path = Path.Combine(folder, $"{job.key}.v{ContentVersion}.wav");
            var stream = job.renderWav is not null;
            if (cacheUsable && TryCached(path, job.key, stream) is { } cached)
            {
                clips[job.key] = cached;
                return;
            }
            Interlocked.Increment(ref rendered);
            if (cacheUsable && stream)
            {
                try
                {
                    AtomicFile.WriteAllBytes(path, job.renderWav!());
                    clips[job.key] = AudioClip.Stream(path, job.key);
                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    // Rendered again below into memory: slower, but this run still has its music.
                    writeFailures.Add(e.Message);
                }
            }
            var samples = job.render();
            if (cacheUsable && !stream)
            {
                try
                {
                    AtomicFile.WriteAllBytes(path, WavFile.Encode(samples, 2, MixBuffer.Rate));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    writeFailures.Add(e.Message);
                }
            }
            clips[job.key] = AudioClip.Create(job.key, samples, 2, MixBuffer.Rate);
        }
        if (!writeFailures.IsEmpty)
        {
            Log.Warning($"Some sounds could not be cached in {folder} ({writeFailures.First()}); they are rendered again next start.");
        }
        foreach (var s in SoundtrackComposer.Styles)
        {
            Tracks[s.id] = new SoundtrackClips(s.id, s.key, clips[$"{s.key}-music"], clips[$"{s.key}-win"], clips[$"{s.key}-lose"]);
        }
        gemClip = clips["gem"];
        uiHoverClips = [clips["ui-hover-1"], clips["ui-hover-2"]];
        uiPressClips = [clips["ui-press-1"]];
        isLoaded = true;
        lastLoad = (clock.Elapsed, rendered);
        Log.Info(rendered > 0
            ? $"Rendered {rendered} sounds in {clock.Elapsed.TotalSeconds:0.00} s (cached for the next start)"
            : $"Sounds read from the cache in {clock.Elapsed.TotalSeconds:0.00} s");
        CleanOldVersions(folder);
    }

    private static AudioClip? TryCached(string path, string key, bool stream)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            if (stream)
            {
                var clip = AudioClip.Stream(path, key);
                return clip.samples > MixBuffer.Rate ? clip : null;
            }
            var data = WavFile.ReadSamples(path, out var info);
            return data.Length > 0 ? AudioClip.Create(key, data, info.channels, info.sampleRate) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            // A damaged file is simply rendered again and replaced.
            return null;
        }
    }

    private static void CleanOldVersions(string folder)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "*.wav"))
            {
                if (!f.EndsWith($".v{ContentVersion}.wav", StringComparison.Ordinal))
                {
                    File.Delete(f);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Forgets the loaded sounds (tests).</summary>
    internal static void Reset()
    {
        Tracks.Clear();
        gemClip = null;
        uiHoverClips = [];
        uiPressClips = [];
        isLoaded = false;
    }
}
