/*
 * Draws each active, non-empty text component in ascending sortOrder, so higher values land on
 * top. Draw finds the components anew each frame, measures every line, places the block by anchor,
 * offset and pivot, and takes its fonts from FontLibrary, whose cache Shutdown empties.
 */
using System.Numerics;
using Korvex.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Korvex.Engine.Raylib;

/// <summary>Draws the engine's screen-space <see cref="UI.Text"/> components over the scene.</summary>
public sealed class BasicTextModule : IRaylibModule
{
    private DesktopHost host = null!;

    public int Order => 500;

    public void Initialise(DesktopHost h) => host = h;

    public void Draw()
    {
        var texts = host.Runtime.FindComponents<UI.Text>(includeInactive: false);
        texts.Sort((a, b) => a.sortOrder.CompareTo(b.sortOrder));
        // Sizes and offsets are authored for a 1920-pixel-wide screen: at 1280 wide the scale is
        // about 0.667, so a font size of 30 draws at 20.
        var scale = Screen.width / 1920f;
        foreach (var t in texts)
        {
            if (!t.isActiveAndEnabled || t.text.Length == 0)
            {
                continue;
            }
            var font = FontLibrary.Get(t.bold ? FontLibrary.BoldCandidates : FontLibrary.RegularCandidates);
            var size = t.fontSize * scale;
            var spacing = size * 0.01f;
            var lines = t.text.Split('\n');
            var lineHeight = size * 1.2f;
            var widths = lines.Select(l => RL.MeasureTextEx(font, l, size, spacing).X).ToArray();
            var boxW = widths.Max();
            var boxH = lineHeight * lines.Length;
            var origin = new Vector2(t.anchor.X * Screen.width, t.anchor.Y * Screen.height) + t.offset * scale - new Vector2(boxW * t.pivot.X, boxH * t.pivot.Y);
            var colour = ToRaylib(t.color);
            for (var i = 0; i < lines.Length; i++)
            {
                // The horizontal pivot also aligns lines within the block: in a 200-wide box, a
                // 120-wide line shifts by 0, 40 or 80 for pivots 0, 0.5 and 1.
                var x = origin.X + (boxW - widths[i]) * t.pivot.X;
                RL.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(origin.Y + i * lineHeight)), size, spacing, colour);
            }
        }
    }

    public void Shutdown() => FontLibrary.UnloadAll();

    /// <summary>
    /// Clamping comes before the byte cast so components above 1 saturate at 255; the cast
    /// truncates, so 0.5 becomes 127.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Core.Color c)
        => new((byte)(Mathf.Clamp01(c.r) * 255f), (byte)(Mathf.Clamp01(c.g) * 255f), (byte)(Mathf.Clamp01(c.b) * 255f), (byte)(Mathf.Clamp01(c.a) * 255f));
}
