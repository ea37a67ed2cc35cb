/*
 * Loads and caches one font per candidate list. Get returns the cached font or tries the paths in
 * order, falling back to raylib's own font. It creates textures, so it needs an open window, and
 * UnloadAll must run before that window closes.
 */
using Korvex.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib;

/// <summary>The fonts the backend draws with, loaded once from the system's font packages.</summary>
public static class FontLibrary
{
    public const int AtlasSize = 96;

    private static readonly Dictionary<string, Font> Loaded = [];

    public static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/opentype/inter/Inter-Regular.otf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    public static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/opentype/inter/Inter-Bold.otf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    /// <summary>The first font of the list that exists, else raylib's built-in one (logged once).</summary>
    public static Font Get(string[] candidates)
    {
        // The joined paths form the key, so two arrays with equal contents share one font.
        var key = string.Join('|', candidates);
        if (Loaded.TryGetValue(key, out var f))
        {
            return f;
        }
        foreach (var path in candidates)
        {
            if (File.Exists(path))
            {
                // Covers printable ASCII (32 to 126), Latin-1 from 0xA0 to 0xFF, and six extras:
                // two dashes, bullet, ellipsis, left and right arrows. Characters outside this set
                // have no glyph of their own.
                var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat([0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2192]).ToArray();
                f = RL.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
                if (f.GlyphCount > 0)
                {
                    // Trilinear filtering blends between mipmap levels, so they must exist first;
                    // they keep text smooth when drawn well below the atlas size.
                    RL.GenTextureMipmaps(ref f.Texture);
                    RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                    Loaded[key] = f;
                    return f;
                }
            }
        }
        Log.Warning($"none of the fonts {string.Join(", ", candidates)} could be loaded; using the built-in font");
        f = RL.GetFontDefault();
        Loaded[key] = f;
        return f;
    }

    internal static void UnloadAll()
    {
        foreach (var f in Loaded.Values)
        {
            // The built-in font belongs to raylib, which frees it with the window, so it is
            // recognised by texture id and left alone.
            if (f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(f);
            }
        }
        Loaded.Clear();
    }
}
