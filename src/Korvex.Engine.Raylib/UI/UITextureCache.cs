/*
 * Keeps one texture per sprite object, made on first request from its image file or, when it has
 * no path, from its pixel array. A failed load is stored as null too, so it is neither retried nor
 * logged each frame. The cache owns the textures until Dispose.
 */
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.UI;

/// <summary>Textures of the interface's sprites, uploaded once per sprite.</summary>
internal sealed class UITextureCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so a sprite changed after its first use keeps its old texture.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D?> textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D? Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var t))
        {
            return t;
        }
        t = Load(sprite);
        textures[sprite] = t;
        return t;
    }

    private static unsafe Texture2D? Load(Sprite s)
    {
        if (s.path is not null)
        {
            if (!File.Exists(s.path))
            {
                Log.Warning($"sprite {s.path} not found");
                return null;
            }
            var tex = RL.LoadTexture(s.path);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex.Id == 0 ? null : tex;
        }
        if (s.pixels is null)
        {
            return null;
        }
        var img = RL.GenImageColor(s.width, s.height, new Raylib_cs.Color(0, 0, 0, 0));
        for (var y = 0; y < s.height; y++)
        {
            for (var x = 0; x < s.width; x++)
            {
                // Pixels are stored row by row: in a sprite 8 wide, x 2 and y 1 is index 10. The
                // array must hold at least width times height entries.
                RL.ImageDrawPixel(ref img, x, y, UIModule.ToRaylib(s.pixels[y * s.width + x]));
            }
        }
        var t = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } tex)
            {
                RL.UnloadTexture(tex);
            }
        }
        textures.Clear();
    }
}
