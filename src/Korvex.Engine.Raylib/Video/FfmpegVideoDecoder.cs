/*
 * Decodes one video stream by pulling pictures out of a native decoder and feeding it packets only
 * when it asks for more. The constructor opens everything and fixes the output size, so a caller
 * can size its buffer from width and height before the first TryReadFrame. Each TryReadFrame fills
 * that buffer through Convert and gives the picture's time from the start of the pass. When it
 * returns false the pass is over, and Rewind reopens the file for another. Dispose must end the
 * object's life, since the native memory is not garbage collected.
 */
using System.Text;
using Korvex.Engine.Video;
using static Korvex.Engine.Raylib.Video.FfmpegNative;

namespace Korvex.Engine.Raylib.Video;

/// <summary>
/// Reads one video file with FFmpeg and converts each picture to RGBA, scaled down to fit
/// <see cref="MaxWidth"/> × <see cref="MaxHeight"/> (a background needs no more, and smaller pictures
/// keep the upload on the frame loop short). Runs on the engine's decoding thread.
/// </summary>
internal sealed unsafe class FfmpegVideoDecoder : IVideoDecoder
{
    public const int MaxWidth = 1280;
    public const int MaxHeight = 720;

    private readonly string path;
    /// <summary>
    /// These native pointers are owned here, and null means nothing to free, which lets Close run
    /// after an Open that stopped halfway.
    /// </summary>
    private void* format;
    private void* codec;
    private void* packet;
    private void* picture;
    private void* scaler;
    private int streamIndex;
    private double timeBase;
    /// <summary>
    /// Timestamp of the first stamped picture in this pass, subtracted from later ones so that time
    /// starts at 0.
    /// </summary>
    private long firstPts = AvNoPtsValue;
    private long decodedThisPass;
    /// <summary>
    /// Set once the file has no more packets and the decoder is only giving up the pictures it
    /// still holds.
    /// </summary>
    private bool flushing;

    public FfmpegVideoDecoder(string path)
    {
        this.path = path;
        try
        {
            Open();
        }
        catch
        {
            // A caller gets no object from a throwing constructor, so whatever Open had allocated
            // must be freed here.
            Dispose();
            throw;
        }
    }

    public int width { get; private set; }

    public int height { get; private set; }

    private void Open()
    {
        var name = Encoding.UTF8.GetBytes(path + "\0");
        void* f = null;
        fixed (byte* p = name)
        {
            Check(avformat_open_input(&f, p, null, null), "open");
        }
        // Stored only after success: a failed open frees its own context, and the field must stay
        // null.
        format = f;
        Check(avformat_find_stream_info(format, null), "read the stream information of");
        void* decoder = null;
        streamIndex = av_find_best_stream(format, AvMediaTypeVideo, -1, -1, &decoder, 0);
        if (streamIndex < 0 || decoder is null)
        {
            throw new VideoDecodeException($"{Path.GetFileName(path)} holds no video FFmpeg can decode");
        }
        // Native struct fields are read at fixed byte offsets, which hold only for the library
        // layout they were taken from.
        var streams = *(void***)((byte*)format + FormatContextStreams);
        var stream = streams[streamIndex];
        var tb = (int*)((byte*)stream + StreamTimeBase);
        // Seconds per timestamp unit, stored as numerator and denominator: 1/90000 turns a
        // timestamp of 180000 into 2 s.
        timeBase = tb[1] > 0 ? (double)tb[0] / tb[1] : 1.0 / 30.0;
        var parameters = *(void**)((byte*)stream + StreamCodecPar);
        int w = *(int*)((byte*)parameters + CodecParWidth), h = *(int*)((byte*)parameters + CodecParHeight);
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
        {
            throw new VideoDecodeException($"{Path.GetFileName(path)} has an unusable picture size {w}×{h}");
        }
        // The factor never exceeds 1, so small videos are not enlarged. Clearing the lowest bit
        // makes both sides even: 1920×1080 becomes 1280×720, and 853×480 becomes 852×480.
        var scale = Math.Min(1.0, Math.Min((double)MaxWidth / w, (double)MaxHeight / h));
        width = Math.Max(2, (int)Math.Round(w * scale) & ~1);
        height = Math.Max(2, (int)Math.Round(h * scale) & ~1);

        codec = avcodec_alloc_context3(decoder);
        Check(avcodec_parameters_to_context(codec, parameters), "prepare the decoder for");
        void* options = null;
        fixed (byte* k = "threads\0"u8, v = "2\0"u8)
        {
            av_dict_set(&options, k, v, 0);
        }
        var opened = avcodec_open2(codec, decoder, &options);
        // The options are freed before the result is checked, because Check may throw.
        av_dict_free(&options);
        Check(opened, "start the decoder for");
        packet = av_packet_alloc();
        picture = av_frame_alloc();
        if (packet is null || picture is null)
        {
            throw new VideoDecodeException("FFmpeg could not allocate its buffers");
        }
    }

    public bool TryReadFrame(Span<byte> rgba, out double seconds)
    {
        seconds = 0;
        while (true)
        {
            // Ask for a picture before feeding, as one packet may yield several pictures or none.
            var r = avcodec_receive_frame(codec, picture);
            if (r == 0)
            {
                seconds = Convert(rgba);
                av_frame_unref(picture);
                return true;
            }
            if (r == AvErrorEof)
            {
                return false;
            }
            if (r != AvErrorEagain)
            {
                // A damaged picture late in a file ends the pass; one before any picture is a bad file.
                if (decodedThisPass > 0)
                {
                    return false;
                }
                Check(r, "decode");
            }
            if (flushing)
            {
                return false;
            }
            var read = av_read_frame(format, packet);
            if (read < 0)
            {
                flushing = true;
                // A null packet tells the decoder that input has ended, so it releases its delayed
                // pictures before reporting the end.
                avcodec_send_packet(codec, null);
                continue;
            }
            if (*(int*)((byte*)packet + PacketStreamIndex) == streamIndex)
            {
                var sent = avcodec_send_packet(codec, packet);
                // Once a picture has been decoded, a rejected packet is skipped and the pass goes
                // on.
                if (sent < 0 && sent != AvErrorEagain && decodedThisPass == 0)
                {
                    av_packet_unref(packet);
                    Check(sent, "decode");
                }
            }
            av_packet_unref(packet);
        }
    }

    private double Convert(Span<byte> rgba)
    {
        var p = (byte*)picture;
        int w = *(int*)(p + FrameWidth), h = *(int*)(p + FrameHeight), fmt = *(int*)(p + FrameFormat);
        if (w <= 0 || h <= 0 || rgba.Length < width * height * 4)
        {
            throw new VideoDecodeException($"{Path.GetFileName(path)} has a damaged picture");
        }
        // The context is reused while the picture's size and format stay the same and rebuilt when
        // they change; the output size stays fixed.
        scaler = sws_getCachedContext(scaler, w, h, fmt, width, height, AvPixFmtRgba, SwsBilinear, null, null, null);
        if (scaler is null)
        {
            throw new VideoDecodeException($"{Path.GetFileName(path)} uses a picture format FFmpeg cannot convert");
        }
        fixed (byte* dst = rgba)
        {
            var dstPlanes = stackalloc byte*[4] { dst, null, null, null };
            var dstStrides = stackalloc int[4] { width * 4, 0, 0, 0 };
            // The plane pointers are the first field of the native frame, so the frame's own
            // address serves as the source array.
            sws_scale(scaler, (byte**)p, (int*)(p + FrameLinesize), 0, h, dstPlanes, dstStrides);
        }
        var pts = *(long*)(p + FrameBestEffortTimestamp);
        decodedThisPass++;
        if (pts == AvNoPtsValue)
        {
            // Without a timestamp the time is counted at 30 pictures a second: the 31st gives 30 /
            // 30 = 1 s.
            return (decodedThisPass - 1) / 30.0;
        }
        if (firstPts == AvNoPtsValue)
        {
            firstPts = pts;
        }
        return Math.Max(0, (pts - firstPts) * timeBase);
    }

    /// <summary>Opening the file again is the one way back to the start that every container allows.</summary>
    public void Rewind()
    {
        // Close leaves the scaler alone, so the next pass can reuse it.
        Close();
        firstPts = AvNoPtsValue;
        decodedThisPass = 0;
        flushing = false;
        Open();
    }

    private void Check(int result, string what)
    {
        if (result < 0)
        {
            throw new VideoDecodeException($"FFmpeg could not {what} {Path.GetFileName(path)}: {Describe(result)}");
        }
    }

    private void Close()
    {
        if (picture is not null)
        {
            // The native call takes the address of the pointer, hence the local copy; clearing the
            // field makes a second Close harmless.
            var f = picture;
            av_frame_free(&f);
            picture = null;
        }
        if (packet is not null)
        {
            var k = packet;
            av_packet_free(&k);
            packet = null;
        }
        if (codec is not null)
        {
            var c = codec;
            avcodec_free_context(&c);
            codec = null;
        }
        if (format is not null)
        {
            var f = format;
            avformat_close_input(&f);
            format = null;
        }
    }

    public void Dispose()
    {
        Close();
        if (scaler is not null)
        {
            sws_freeContext(scaler);
            scaler = null;
        }
    }
}
