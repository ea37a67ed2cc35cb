using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib.UI;

/// <summary>
/// Glyph atlases per font file and pixel size. Sizes snap up to a fixed ladder so that animated
/// scales reuse a few atlases; characters not yet in an atlas are added on first use.
/// </summary>
internal sealed class UIFontCache : IDisposable
{
    private static readonly int[] Ladder = [10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 32, 36, 40, 44, 48, 56, 64, 72, 84, 96, 112, 128, 160, 200, 256];
    private static readonly int[] TextSet = [.. Enumerable.Range(32, 95), .. Enumerable.Range(0xA0, 0x60), 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x00D7];

    private readonly Dictionary<(string path, int size), Entry> atlases = [];

    private sealed class Entry
    {
        public required HashSet<int> codepoints;
        public int[] padding = [];
        public Font font;
        public bool loaded;
    }

    /// <summary>The atlas for drawing <paramref name="face"/> at <paramref name="pixelHeight"/> (raylib's line-box size), with the character in it.</summary>
    public (Font font, int atlasSize) Get(FontFace face, float pixelHeight, int codepoint)
    {
        var size = Ladder[^1];
        foreach (var s in Ladder)
        {
            if (s >= pixelHeight - 0.5f)
            {
                size = s;
                break;
            }
        }
        var key = (face.path, size);
        if (!atlases.TryGetValue(key, out var e))
        {
            // An icon font maps its icons into the private-use area (its letters only spell ligatures).
            var isIcons = face.codepoints.Count(c => c is >= 0xE000 and <= 0xF8FF) > 64;
            // raylib sizes an atlas as if no glyph were taller than the font size, so icons, which are,
            // overflow it. Extra glyphs listed after the wanted ones enlarge the atlas; only they can fall off its end.
            e = new Entry { codepoints = isIcons ? [] : [.. TextSet.Where(face.HasGlyph)] };
            if (isIcons)
            {
                e.padding = [.. face.codepoints.Where(c => c >= 0xE000).Take(64)];
            }
            atlases[key] = e;
        }
        if (!e.codepoints.Contains(codepoint) && face.HasGlyph(codepoint))
        {
            e.codepoints.Add(codepoint);
            Unload(e);
        }
        if (!e.loaded)
        {
            int[] cps = [.. e.codepoints, .. e.padding.Where(c => !e.codepoints.Contains(c))];
            if (cps.Length == 0)
            {
                cps = [32];
            }
            e.font = e.padding.Length > 0 ? LoadPacked(face.path, size, cps) : RL.LoadFontEx(face.path, size, cps, cps.Length);
            if (e.font.GlyphCount == 0)
            {
                Log.Warning($"font {face.path} could not be loaded for drawing");
                e.font = RL.GetFontDefault();
            }
            else
            {
                RL.SetTextureFilter(e.font.Texture, TextureFilter.Bilinear);
            }
            e.loaded = true;
        }
        return (e.font, size);
    }

    // raylib's row packing steps rows by the font size and copies each glyph whole, so a glyph taller than the
    // size (every icon) in the last row is written past the end of the atlas, which can bring the program down.
    // The skyline packer places each glyph by its real size and drops one that does not fit instead.
    private static unsafe Font LoadPacked(string path, int size, int[] cps)
    {
        const int padding = 4;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"font {path} could not be read: {ex.Message}");
            return default;
        }
        fixed (byte* data = bytes)
        fixed (int* codepoints = cps)
        {
            var glyphs = RL.LoadFontData(data, bytes.Length, size, codepoints, cps.Length, FontType.Default);
            if (glyphs is null)
            {
                return default;
            }
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, size, padding, 1);
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = cps.Length,
                GlyphPadding = padding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = RL.LoadTextureFromImage(atlas),
            };
            RL.UnloadImage(atlas);
            return font;
        }
    }

    private static void Unload(Entry e)
    {
        if (e.loaded)
        {
            // Glyphs already queued still point at the old atlas.
            Rlgl.DrawRenderBatchActive();
            if (e.font.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(e.font);
            }
            e.loaded = false;
        }
    }

    public void Dispose()
    {
        foreach (var e in atlases.Values)
        {
            Unload(e);
        }
        atlases.Clear();
    }
}
