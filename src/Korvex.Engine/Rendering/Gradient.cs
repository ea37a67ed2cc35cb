/*
 * Sorts colour keys by time on assignment, so evaluation finds the surrounding pair in one forward
 * scan and blends them.
 */
using Korvex.Engine.Core;
using Color = Korvex.Engine.Core.Color;

namespace Korvex.Engine.Rendering;

/// <summary>Colours (with alpha) along 0 to 1, blended linearly between keys.</summary>
[CopyByValue]
public sealed class Gradient
{
    private GradientKey[] keyArray = [new(0f, Color.white), new(1f, Color.white)];

    public Gradient()
    {
    }

    public Gradient(params GradientKey[] keys) => this.keys = keys;

    /// <summary>A two-key gradient.</summary>
    public static Gradient Between(Color from, Color to) => new(new GradientKey(0f, from), new GradientKey(1f, to));

    /// <summary>The keys in ascending time; at least one.</summary>
    public GradientKey[] keys
    {
        get => keyArray;
        // Sorts into a new array, leaving the caller's order alone; null or empty becomes one
        // white key, so Evaluate can read k[0] unchecked.
        set => keyArray = value is { Length: > 0 } ? [.. value.OrderBy(k => k.time)] : [new(0f, Color.white)];
    }

    public Color Evaluate(float t)
    {
        var k = keyArray;
        if (t <= k[0].time)
        {
            return k[0].color;
        }
        for (var i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                // Keys at 0.2 and 0.6 with t = 0.3 give 0.1 / 0.4 = 0.25.
                var span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span <= 0f ? 1f : (t - k[i - 1].time) / span);
            }
        }
        // Times past the last key hold its colour.
        return k[^1].color;
    }
}
