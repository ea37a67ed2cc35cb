/*
 * Loads four FFmpeg libraries at run time and exposes their functions as raw pointers, with the
 * constants and field offsets needed to read their structures. Load must return true before any
 * pointer is called or Describe is used. It opens each library through Open, which checks the
 * major version, then resolves every function through Fn. Either helper reports trouble by
 * throwing, which Load turns into false and a text in Failure. The outcome is remembered, so later
 * calls only repeat it.
 */
using System.Runtime.InteropServices;

namespace Korvex.Engine.Raylib.Video;

/// <summary>
/// The few FFmpeg 5.1 calls the video decoder needs (libavformat 59, libavcodec 59, libavutil 57,
/// libswscale 6), bound by hand: the binding package for that release is not available to us, and the
/// newer one describes structures of a later FFmpeg. Structure fields are read at the offsets of exactly
/// these library versions, so <see cref="Load"/> refuses any other major version.
/// </summary>
internal static unsafe class FfmpegNative
{
    public const int AvMediaTypeVideo = 0;
    public const int AvPixFmtRgba = 26;
    public const int SwsBilinear = 2;
    public const int AvLogQuiet = -8;
    /// <summary>
    /// Marks a frame or packet without a timestamp; test for it before doing arithmetic on a time.
    /// </summary>
    public const long AvNoPtsValue = long.MinValue;
    /// <summary>
    /// The tag packs its letters lowest byte first and negates the result: E is 45, O is 4F, F is
    /// 46 and the space is 20, all in hex.
    /// </summary>
    public static readonly int AvErrorEof = -0x20464F45; // FFERRTAG('E','O','F',' ')
    public const int AvErrorEagain = -11;

    // Field offsets in the 5.1 headers (64-bit).
    public const int FormatContextStreams = 48;
    /// <summary>
    /// Offsets are in bytes from the start of the structure the name begins with, and the reader
    /// must use the field's exact type. A wrong one raises no error; it just yields other memory.
    /// In a frame, for example, eight 8-byte data pointers come first, which puts the line sizes at
    /// 64.
    /// </summary>
    public const int StreamTimeBase = 16;
    public const int StreamCodecPar = 208;
    public const int CodecParWidth = 56;
    public const int CodecParHeight = 60;
    public const int PacketStreamIndex = 36;
    public const int FrameLinesize = 64;
    public const int FrameWidth = 104;
    public const int FrameHeight = 108;
    public const int FrameFormat = 116;
    public const int FrameBestEffortTimestamp = 344;

    /// <summary>
    /// In these types the last entry is the return type and the ones before it are the arguments.
    /// The pointers are null until Load fills them, and calling a null one crashes the process
    /// instead of throwing. The signatures are not checked against the library, so a wrong one
    /// corrupts the call.
    /// </summary>
    public static delegate* unmanaged<void**, byte*, void*, void**, int> avformat_open_input;
    public static delegate* unmanaged<void*, void**, int> avformat_find_stream_info;
    public static delegate* unmanaged<void*, int, int, int, void**, int, int> av_find_best_stream;
    public static delegate* unmanaged<void*, void*, int> av_read_frame;
    /// <summary>
    /// Takes the address of the caller's pointer, as the other close and free calls with a double
    /// pointer do, and sets it to null afterwards.
    /// </summary>
    public static delegate* unmanaged<void**, void> avformat_close_input;
    public static delegate* unmanaged<void*, void*> avcodec_alloc_context3;
    public static delegate* unmanaged<void*, void*, int> avcodec_parameters_to_context;
    public static delegate* unmanaged<void*, void*, void**, int> avcodec_open2;
    public static delegate* unmanaged<void*, void*, int> avcodec_send_packet;
    public static delegate* unmanaged<void*, void*, int> avcodec_receive_frame;
    public static delegate* unmanaged<void**, void> avcodec_free_context;
    public static delegate* unmanaged<void*> av_packet_alloc;
    public static delegate* unmanaged<void**, void> av_packet_free;
    public static delegate* unmanaged<void*, void> av_packet_unref;
    public static delegate* unmanaged<void*> av_frame_alloc;
    public static delegate* unmanaged<void**, void> av_frame_free;
    public static delegate* unmanaged<void*, void> av_frame_unref;
    public static delegate* unmanaged<void**, byte*, byte*, int, int> av_dict_set;
    public static delegate* unmanaged<void**, void> av_dict_free;
    public static delegate* unmanaged<int, byte*, nuint, int> av_strerror;
    public static delegate* unmanaged<int, void> av_log_set_level;
    /// <summary>
    /// May free the context passed in and return another, so the caller must keep the returned
    /// pointer in place of the old one.
    /// </summary>
    public static delegate* unmanaged<void*, int, int, int, int, int, int, int, void*, void*, double*, void*> sws_getCachedContext;
    public static delegate* unmanaged<void*, byte**, int*, int, int, byte**, int*, int> sws_scale;
    public static delegate* unmanaged<void*, void> sws_freeContext;

    /// <summary>
    /// Null means not tried yet; true and false are final for the life of the process.
    /// </summary>
    private static bool? loaded;
    private static string failure = "";

    /// <summary>Why loading failed, for the log.</summary>
    public static string Failure => failure;

    public static bool Load()
    {
        if (loaded is { } l)
        {
            return l;
        }
        try
        {
            // All four libraries are opened before the first pointer is set, so a missing or
            // mismatched library leaves every pointer null. A missing function can still leave
            // some of them set, so only the return value tells whether they may be used.
            var util = Open("avutil", 57);
            var codec = Open("avcodec", 59);
            var format = Open("avformat", 59);
            var scale = Open("swscale", 6);
            av_packet_alloc = (delegate* unmanaged<void*>)Fn(codec, "av_packet_alloc");
            av_packet_free = (delegate* unmanaged<void**, void>)Fn(codec, "av_packet_free");
            av_packet_unref = (delegate* unmanaged<void*, void>)Fn(codec, "av_packet_unref");
            avcodec_alloc_context3 = (delegate* unmanaged<void*, void*>)Fn(codec, "avcodec_alloc_context3");
            avcodec_parameters_to_context = (delegate* unmanaged<void*, void*, int>)Fn(codec, "avcodec_parameters_to_context");
            avcodec_open2 = (delegate* unmanaged<void*, void*, void**, int>)Fn(codec, "avcodec_open2");
            avcodec_send_packet = (delegate* unmanaged<void*, void*, int>)Fn(codec, "avcodec_send_packet");
            avcodec_receive_frame = (delegate* unmanaged<void*, void*, int>)Fn(codec, "avcodec_receive_frame");
            avcodec_free_context = (delegate* unmanaged<void**, void>)Fn(codec, "avcodec_free_context");
            avformat_open_input = (delegate* unmanaged<void**, byte*, void*, void**, int>)Fn(format, "avformat_open_input");
            avformat_find_stream_info = (delegate* unmanaged<void*, void**, int>)Fn(format, "avformat_find_stream_info");
            av_find_best_stream = (delegate* unmanaged<void*, int, int, int, void**, int, int>)Fn(format, "av_find_best_stream");
            av_read_frame = (delegate* unmanaged<void*, void*, int>)Fn(format, "av_read_frame");
            avformat_close_input = (delegate* unmanaged<void**, void>)Fn(format, "avformat_close_input");
            av_frame_alloc = (delegate* unmanaged<void*>)Fn(util, "av_frame_alloc");
            av_frame_free = (delegate* unmanaged<void**, void>)Fn(util, "av_frame_free");
            av_frame_unref = (delegate* unmanaged<void*, void>)Fn(util, "av_frame_unref");
            av_dict_set = (delegate* unmanaged<void**, byte*, byte*, int, int>)Fn(util, "av_dict_set");
            av_dict_free = (delegate* unmanaged<void**, void>)Fn(util, "av_dict_free");
            av_strerror = (delegate* unmanaged<int, byte*, nuint, int>)Fn(util, "av_strerror");
            av_log_set_level = (delegate* unmanaged<int, void>)Fn(util, "av_log_set_level");
            sws_getCachedContext = (delegate* unmanaged<void*, int, int, int, int, int, int, int, void*, void*, double*, void*>)Fn(scale, "sws_getCachedContext");
            sws_scale = (delegate* unmanaged<void*, byte**, int*, int, int, byte**, int*, int>)Fn(scale, "sws_scale");
            sws_freeContext = (delegate* unmanaged<void*, void>)Fn(scale, "sws_freeContext");
            // The libraries' own messages about a damaged file would repeat what our one log line says.
            av_log_set_level(AvLogQuiet);
            loaded = true;
        }
        catch (DllNotFoundException e)
        {
            failure = e.Message;
            loaded = false;
        }
        catch (EntryPointNotFoundException e)
        {
            failure = e.Message;
            loaded = false;
        }
        return loaded.Value;
    }

    private static nint Open(string name, int major)
    {
        // Each system puts the major version elsewhere in the name: for avutil 57 these are
        // avutil-57.dll, libavutil.57.dylib and libavutil.so.57.
        string[] candidates = OperatingSystem.IsWindows() ? [$"{name}-{major}.dll"]
            : OperatingSystem.IsMacOS() ? [$"lib{name}.{major}.dylib"]
            : [$"lib{name}.so.{major}"];
        foreach (var c in candidates)
        {
            if (NativeLibrary.TryLoad(c, out var lib))
            {
                var version = (delegate* unmanaged<uint>)Fn(lib, name + "_version");
                // The version number holds the major part above the low 16 bits: 57.28.100 is
                // 0x391C64, and shifting leaves 0x39, which is 57. The file name alone does not
                // prove the version, and the field offsets depend on it.
                var found = (int)(version() >> 16);
                if (found != major)
                {
                    throw new DllNotFoundException($"lib{name} {found} was found where FFmpeg 5.1's lib{name} {major} is needed");
                }
                // The handle is not freed afterwards, because the function pointers are valid only
                // while the library stays loaded.
                return lib;
            }
        }
        throw new DllNotFoundException($"the FFmpeg 5.1 library {candidates[0]} was not found");
    }

    /// <summary>
    /// Throws instead of returning zero, so that a missing function stops Load rather than
    /// surfacing later as a call through a null pointer.
    /// </summary>
    private static nint Fn(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var f) ? f : throw new EntryPointNotFoundException($"FFmpeg has no {name}");

    /// <summary>
    /// Turns an FFmpeg error code into text, falling back to the bare number when the library has
    /// no description for it. The text is copied into a managed string before the stack buffer goes
    /// away.
    /// </summary>
    public static string Describe(int error)
    {
        var buf = stackalloc byte[256];
        return av_strerror(error, buf, 256) == 0 ? Marshal.PtrToStringUTF8((nint)buf) ?? $"error {error}" : $"error {error}";
    }
}
