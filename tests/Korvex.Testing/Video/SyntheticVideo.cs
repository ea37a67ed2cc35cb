using Korvex.Engine.Video;

namespace Korvex.Engine.Tests.Video;

/// <summary>
/// Decoding without FFmpeg for headless tests: files whose name ends in ".bad" fail to open, a path
/// with "long" in it plays for a minute, any other path plays <see cref="Frames"/> pictures of 4×2
/// pixels at <see cref="FramesPerSecond"/>, each picture filled with its number (modulo 256), so a
/// test can tell which picture is on the surface.
/// </summary>
public static class SyntheticVideo
{
    public const int Frames = 6;
    public const double FramesPerSecond = 12;

    public static Func<string, IVideoDecoder> Factory => static path => path.EndsWith(".bad", StringComparison.Ordinal)
        ? throw new VideoDecodeException($"{Path.GetFileName(path)} is not a video")
        : new Decoder(path.Contains("long", StringComparison.Ordinal) ? (int)(60 * FramesPerSecond) : Frames);

    private sealed class Decoder(int frames) : IVideoDecoder
    {
        private int next;

        public int width => 4;

        public int height => 2;

        public bool TryReadFrame(Span<byte> rgba, out double seconds)
        {
            seconds = next / FramesPerSecond;
            if (next >= frames)
            {
                return false;
            }
            rgba.Fill((byte)next);
            next++;
            return true;
        }

        public void Rewind() => next = 0;

        public void Dispose()
        {
        }
    }
}
