using Raylib_cs;

namespace Korvex.Engine.Raylib.UI;

/// <summary>
/// Where the background blur takes the 3D image from. A 3D drawing module that renders into its own
/// texture sets <see cref="sceneImage"/> each frame; without one the blur copies the screen as drawn so far.
/// </summary>
public static class BlurSource
{
    /// <summary>The finished 3D image of this frame (a render texture's colour texture), or null.</summary>
    public static Texture2D? sceneImage { get; set; }
}
