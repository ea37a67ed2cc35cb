namespace Korvex.Engine.Video;

/// <summary>
/// One open video file, read picture by picture. The engine calls it from its decoding thread only,
/// never from the frame loop, and disposes it there.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Width of the pictures it delivers, in pixels.</summary>
    int width { get; }

    /// <summary>Height of the pictures it delivers, in pixels.</summary>
    int height { get; }

    /// <summary>
    /// Decodes the next picture into <paramref name="rgba"/> (width × height × 4 bytes, rows from the top)
    /// and gives its presentation time in seconds from the start. False at the end of the video.
    /// Throws <see cref="VideoDecodeException"/> when the file cannot be decoded.
    /// </summary>
    bool TryReadFrame(Span<byte> rgba, out double seconds);

    /// <summary>Goes back to the first picture.</summary>
    void Rewind();
}
