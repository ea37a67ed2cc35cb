using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Korvex;

/// <summary>
/// Reads and writes level files in both encodings and the offline database of downloaded levels.
/// Decoding errors are not caught here: they reach the caller as a <see cref="LevelDecodingException"/>
/// that names what is wrong. Every write replaces its file atomically.
/// </summary>
public static class DataStructures
{
    private static bool initialized;
    private static MessagePackSerializerOptions? lightningOptions;

    /// <summary>
    /// The codec options of the Lightning encoding: the level and tile layouts, the standard handling of
    /// everything else, no compression, and the library's untrusted-data limits for reading.
    /// </summary>
    public static MessagePackSerializerOptions LightningOptions
    {
        get
        {
            Initialize();
            return Volatile.Read(ref lightningOptions)!;
        }
    }

    public static void Initialize()
    {
        // The game calls this on its main thread only; the server validates uploads from many threads, so the
        // options are published before the flag and read after it.
        if (Volatile.Read(ref initialized))
        {
            return;
        }
        var resolver = CompositeResolver.Create(
            [LevelFormatter.Instance, LevelTileFormatter.Instance],
            [StandardResolver.Instance]);
        Volatile.Write(ref lightningOptions, MessagePackSerializerOptions.Standard
            .WithResolver(resolver)
            .WithCompression(MessagePackCompression.None)
            .WithSecurity(MessagePackSecurity.UntrustedData));
        Volatile.Write(ref initialized, true);
    }

    public static void SerializeLevel(Level level, string path)
    {
        Initialize();
        var watch = Stopwatch.StartNew();
        AtomicFile.WriteAllBytes(path, EncodeLightning(level));
        Log.Info($"Serialization took {Milliseconds(watch)}ms using Lightning engine.");
    }

    /// <summary>Writes the older Indev encoding. The game saves nothing this way; it exists for tools and tests.</summary>
    public static void SerializeLevelOld(Level level, string path)
    {
        Initialize();
        var watch = Stopwatch.StartNew();
        AtomicFile.WriteAllBytes(path, EncodeIndev(level));
        Log.Info($"Serialization took {Milliseconds(watch)}ms using Indev engine.");
    }

    /// <summary>
    /// Reads the level at <paramref name="path"/> in the given encoding. A missing file gives null without
    /// a log line; an unknown encoding decodes nothing and gives null.
    /// </summary>
    public static Level? DeserializeLevel(string path, LevelSerializationEngine engine)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        Initialize();
        var watch = Stopwatch.StartNew();
        var level = engine switch
        {
            LevelSerializationEngine.Lightning => DecodeLightning(File.ReadAllBytes(path)),
            LevelSerializationEngine.Indev => DecodeIndev(File.ReadAllBytes(path)),
            _ => null,
        };
        Log.Info($"Deserialization took {Milliseconds(watch)}ms using {engine} engine.");
        return level;
    }

    /// <summary>
    /// Decodes a level held in memory without knowing its encoding: Indev first, and on any failure of
    /// that, Lightning. A failure of the Lightning attempt reaches the caller.
    /// </summary>
    public static Level? DeserializeLevel(byte[] data)
    {
        Initialize();
        var watch = Stopwatch.StartNew();
        Level? level;
        LevelSerializationEngine engine;
        try
        {
            level = DecodeIndev(data);
            engine = LevelSerializationEngine.Indev;
        }
        catch (LevelDecodingException)
        {
            level = DecodeLightning(data);
            engine = LevelSerializationEngine.Lightning;
        }
        Log.Info($"Deserialization took {Milliseconds(watch)}ms using {engine} engine.");
        return level;
    }

    public static void SerializeDownloadedLevels(DownloadedLevelDatabase database, string path) =>
        AtomicFile.WriteAllBytes(path, EncodeDownloadedLevels(database));

    /// <summary>The offline database at <paramref name="path"/>; null when there is no file or its root is null.</summary>
    public static DownloadedLevelDatabase? DeserializeDownloadedLevels(string path) =>
        File.Exists(path) ? DecodeDownloadedLevels(File.ReadAllBytes(path)) : null;

    /// <summary>The Lightning bytes of <paramref name="level"/>, exactly as <see cref="SerializeLevel"/> writes them.</summary>
    public static byte[] EncodeLightning(Level level) => MessagePackSerializer.Serialize<Level?>(level, LightningOptions);

    /// <summary>
    /// Decodes Lightning bytes: null when they hold only nil. Bad bytes (truncated, out of range, another
    /// encoding, trailing data) throw a <see cref="LevelDecodingException"/>; the server uses this to check uploads.
    /// </summary>
    public static Level? DecodeLightning(ReadOnlyMemory<byte> data)
    {
        if (data.IsEmpty)
        {
            throw new LevelDecodingException("Lightning: the file is empty.");
        }
        Level? level;
        int read;
        try
        {
            level = MessagePackSerializer.Deserialize<Level?>(data, LightningOptions, out read);
        }
        catch (MessagePackSerializationException e)
        {
            throw Unwrap(e);
        }
        if (read != data.Length)
        {
            throw new LevelDecodingException($"Lightning: {data.Length - read} bytes follow the level value.");
        }
        return level;
    }

    /// <summary>The Indev (NRBF) bytes of <paramref name="level"/>, exactly as <see cref="SerializeLevelOld"/> writes them.</summary>
    public static byte[] EncodeIndev(Level level) => IndevWriter.EncodeLevel(level);

    /// <summary>Decodes Indev bytes; null when the stream's root is null. Bad bytes throw a <see cref="LevelDecodingException"/>.</summary>
    public static Level? DecodeIndev(ReadOnlyMemory<byte> data) => IndevReader.DecodeLevel(data);

    public static byte[] EncodeDownloadedLevels(DownloadedLevelDatabase database) => IndevWriter.EncodeDatabase(database);

    /// <summary>Decodes offline-database bytes; null when the stream's root is null. Bad bytes throw a <see cref="LevelDecodingException"/>.</summary>
    public static DownloadedLevelDatabase? DecodeDownloadedLevels(ReadOnlyMemory<byte> data) => IndevReader.DecodeDatabase(data);

    private static float Milliseconds(Stopwatch watch) => watch.Elapsed.Ticks / 10000f;

    /// <summary>The codec wraps every failure in its own exception; callers get ours, naming the real fault.</summary>
    private static Exception Unwrap(MessagePackSerializationException e)
    {
        Exception? inner = e;
        while (inner is not null)
        {
            if (inner is LevelDecodingException ours)
            {
                ExceptionDispatchInfo.Capture(ours).Throw();
            }
            if (inner is EndOfStreamException)
            {
                return new LevelDecodingException("Lightning: the data ends too early (truncated, or not Lightning).", e);
            }
            if (inner is OverflowException)
            {
                return new LevelDecodingException("Lightning: an array, map or string claims more elements than any file can hold.", e);
            }
            if (inner.InnerException is null)
            {
                break;
            }
            inner = inner.InnerException;
        }
        return new LevelDecodingException($"Lightning: {inner?.Message ?? e.Message}", e);
    }
}
