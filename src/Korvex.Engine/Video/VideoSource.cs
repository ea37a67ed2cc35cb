namespace Korvex.Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> reads its video from.</summary>
public enum VideoSource
{
    /// <summary>The player's <see cref="VideoPlayer.clip"/>.</summary>
    VideoClip,

    /// <summary>The file at the player's <see cref="VideoPlayer.url"/>.</summary>
    Url,
}
