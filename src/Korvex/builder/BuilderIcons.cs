/*
 * Copies a block icon's texture into a sprite and keeps it per texture, so the drawer and the
 * current-block display share one.
 */
using System.Runtime.CompilerServices;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The catalogue's rendered block icons as pictures for the interface, made once per icon.</summary>
public static class BuilderIcons
{
    /// <summary>
    /// Holds its keys weakly, so an entry does not keep its texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Texture2D, Sprite> Made = [];

    public static Sprite? Of(Texture2D? icon)
    {
        if (icon is null)
        {
            return null;
        }
        return Made.GetValue(icon, static t =>
        {
            var pixels = new Color[t.width * t.height];
            for (var y = 0; y < t.height; y++)
            {
                for (var x = 0; x < t.width; x++)
                {
                    // Row by row: with a width of 4, pixel (1, 2) lands at 2 * 4 + 1 = 9.
                    pixels[y * t.width + x] = t.GetPixel(x, y);
                }
            }
            return Sprite.FromPixels(pixels, t.width, t.height);
        });
    }
}
