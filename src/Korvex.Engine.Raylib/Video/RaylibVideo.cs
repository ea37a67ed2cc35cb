using Korvex.Engine.Video;

namespace Korvex.Engine.Raylib.Video;

/// <summary>
/// Gives the engine's video players FFmpeg decoding when the FFmpeg 5.1 libraries are installed.
/// Without them players show nothing, the surfaces behind them stay visible, and the log says why once.
/// </summary>
public sealed class RaylibVideo : IRaylibModule
{
    public int Order => 850;

    public void Initialise(DesktopHost host)
    {
        var system = host.Runtime.GetSystem<VideoSystem>();
        if (FfmpegNative.Load())
        {
            system.decoderFactory = static path => new FfmpegVideoDecoder(path);
            return;
        }
        system.unavailableReason = FfmpegNative.Failure
            + " (scripts/setup.sh installs libavcodec59, libavformat59, libswscale6 and libavutil57)";
    }
}
