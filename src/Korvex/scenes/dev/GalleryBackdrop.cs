/*
 * Makes a set of interface shapes sway around their starting positions and swaps the sky sprite
 * behind them with the theme. Start records the positions, so the blobs list must be filled before
 * then; GalleryDirector calls ShowTheme.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>Soft coloured shapes drifting behind the gallery, standing in for a 3D scene for the blur to show.</summary>
public sealed class GalleryBackdrop : Component
{
    public List<RectTransform> blobs = [];
    public Image? background;
    public Sprite? lightSky;
    public Sprite? darkSky;
    private Vector2[] home = [];

    protected override void Start() => home = [.. blobs.Select(b => b.anchoredPosition)];

    protected override void Update()
    {
        var t = Time.unscaledTime;
        for (var i = 0; i < blobs.Count && i < home.Length; i++)
        {
            // The phase differs by blob so they don't move in step; unscaled time keeps them
            // moving while the game is paused.
            var k = i * 1.7f;
            blobs[i].anchoredPosition = home[i] + new Vector2(MathF.Sin(t * 0.35f + k) * 90f, MathF.Cos(t * 0.27f + k) * 60f);
        }
    }

    public void ShowTheme(bool dark)
    {
        if (background is not null)
        {
            background.sprite = dark ? darkSky : lightSky;
        }
    }
}
