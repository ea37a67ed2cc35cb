using Korvex.Engine.Video;

namespace Korvex.Engine.Raylib.Video;

/// <summary>
/// Gives the engine's video players FFmpeg decoding when the FFmpeg 5.1 libraries are installed.
/// Without them players show nothing, the surfaces behind them stay visible, and the log says why once.
/// </summary>
public sealed class RaylibVideo : IRaylibModule
{
    public int Order => 850;

    public void Initialise(DesktopHost host) => Provide(host.Runtime.GetSystem<VideoSystem>());

    /// <summary>Gives <paramref name="system"/> FFmpeg decoding, or the reason there is none; true when decoding is there.</summary>
    public static bool Provide(VideoSystem system)
    {
        if (FfmpegNative.Load())
        {
            system.decoderFactory = static path => new FfmpegVideoDecoder(path);
            return true;
        }
        system.unavailableReason = FfmpegNative.Failure
            + " (scripts/setup.sh installs libavcodec59, libavformat59, libswscale6 and libavutil57); still backgrounds show instead";
        return false;
    }
}
