using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>
/// A picture held as 8-bit RGBA pixels, rows from the top. Icons and generated patterns are made
/// in code; the backend uploads a texture when its <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public string name { get; set; }

    public int width { get; }

    public int height { get; }

    /// <summary>RGBA bytes, four per pixel, row by row from the top.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Smooth (bilinear) sampling; off gives crisp pixels.</summary>
    public bool filtered { get; set; } = true;

    public int version { get; private set; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            return;
        }
        var i = (y * width + x) * 4;
        pixels[i] = Color.ToByte(c.r);
        pixels[i + 1] = Color.ToByte(c.g);
        pixels[i + 2] = Color.ToByte(c.b);
        pixels[i + 3] = Color.ToByte(c.a);
    }

    /// <summary>Marks the pixels as edited so the backend uploads them again.</summary>
    public void Apply() => version++;

    /// <summary>
    /// Takes <paramref name="replacement"/> as the pixels and hands back the ones it had: a video's new
    /// picture becomes the texture's without copying two megabytes on the frame loop.
    /// </summary>
    internal byte[] SwapPixels(byte[] replacement)
    {
        if (replacement.Length != pixels.Length)
        {
            throw new ArgumentException($"a {width}×{height} texture takes {pixels.Length} bytes, not {replacement.Length}", nameof(replacement));
        }
        var old = pixels;
        pixels = replacement;
        return old;
    }
}
