using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>A picture for images: a file on disk (PNG) or pixels made in code.</summary>
public sealed class Sprite
{
    private Sprite(string? path, Color[]? pixels, int width, int height)
    {
        this.path = path;
        this.pixels = pixels;
        this.width = width;
        this.height = height;
    }

    public string? path { get; }

    /// <summary>Row-major pixels, top row first, when made in code.</summary>
    public Color[]? pixels { get; }

    public int width { get; }

    public int height { get; }

    public static Sprite FromFile(string path, int width, int height) => new(path, null, width, height);

    public static Sprite FromPixels(Color[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} picture", nameof(pixels));
        }
        return new Sprite(null, pixels, width, height);
    }

    /// <summary>A vertical gradient, top colour to bottom colour.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 64)
    {
        var px = new Color[height];
        for (var y = 0; y < height; y++)
        {
            px[y] = Color.Lerp(top, bottom, y / (float)(height - 1));
        }
        return FromPixels(px, 1, height);
    }
}
