using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// Scales the surface a video is shown on so that it covers the whole screen of the orthographic
/// main camera, keeping the video's aspect: a wider screen crops the top and bottom, a narrower one
/// the sides.
/// </summary>
public sealed class VideoQuadAutoSizer : Component
{
    public bool updateOnlyWhenResolutionChanged = true;
    public float videoWidth = 1920f;
    public float videoHeight = 1080f;
    public float sizeDivisor = 1f;

    private float videoAspect;
    private (int width, int height) res;
    private Camera? camera;

    protected override void Start()
    {
        camera = Camera.main;
        res = (Screen.width, Screen.height);
        videoAspect = videoWidth / videoHeight;
        Resize();
    }

    protected override void FixedUpdate()
    {
        if (!updateOnlyWhenResolutionChanged)
        {
            Resize();
            return;
        }
        if (Screen.width != res.width || Screen.height != res.height)
        {
            res = (Screen.width, Screen.height);
            Resize();
        }
    }

    /// <summary>The surface's width and height that cover a screen of the given aspect and visible height.</summary>
    public static Vector2 CoverSize(float videoAspect, float screenAspect, float visibleHeight, float sizeDivisor)
    {
        if (videoAspect < screenAspect)
        {
            var width = screenAspect * visibleHeight / sizeDivisor;
            return new Vector2(width, width / videoAspect);
        }
        var height = visibleHeight / sizeDivisor;
        return new Vector2(height * videoAspect, height);
    }

    private void Resize()
    {
        if (camera is not { IsAlive: true } || Screen.height <= 0)
        {
            return;
        }
        var s = (float)Screen.width / Screen.height;
        var size = CoverSize(videoAspect, s, 2f * camera.orthographicSize, sizeDivisor);
        transform.localScale = new Vector3(size.X, size.Y, 1f);
    }
}
