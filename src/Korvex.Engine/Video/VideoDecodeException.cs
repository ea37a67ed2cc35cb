namespace Korvex.Engine.Video;

/// <summary>A video file that cannot be opened or decoded.</summary>
public sealed class VideoDecodeException(string message) : Exception(message);
