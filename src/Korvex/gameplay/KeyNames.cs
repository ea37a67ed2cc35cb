using System.Globalization;
using Korvex.Engine.Input;

namespace Korvex;

/// <summary>
/// The names of the keys an action is bound to, as a player reads them on the keyboard, so instructions name
/// the keys the game actually listens to.
/// </summary>
public static class KeyNames
{
    /// <summary>The keyboard keys bound to a button action, in binding order ("Space", "W", "↑").</summary>
    public static List<string> Keys(InputAction action)
        => [.. action.bindings.Where(b => !b.isComposite && !b.isPartOfComposite && IsKey(b.path)).Select(b => Name(b.path!))];

    /// <summary>The keyboard key pairs of an axis action's composites, as (negative, positive) names.</summary>
    public static List<(string negative, string positive)> Pairs(InputAction action)
    {
        var pairs = new List<(string, string)>();
        foreach (var composite in action.bindings.Where(b => b.isComposite))
        {
            var negative = composite.parts.FirstOrDefault(p => p.partName == "negative")?.path;
            var positive = composite.parts.FirstOrDefault(p => p.partName == "positive")?.path;
            if (IsKey(negative) && IsKey(positive))
            {
                pairs.Add((Name(negative!), Name(positive!)));
            }
        }
        return pairs;
    }

    /// <summary>"A", "Space", "←" for a keyboard control path.</summary>
    public static string Name(string path)
    {
        var key = path[(path.LastIndexOf('/') + 1)..];
        return key switch
        {
            "leftArrow" => "←",
            "rightArrow" => "→",
            "upArrow" => "↑",
            "downArrow" => "↓",
            "space" => "Space",
            "enter" => "Enter",
            "escape" => "Esc",
            "leftShift" or "rightShift" => "Shift",
            _ when key.Length == 1 => key.ToUpperInvariant(),
            _ => char.ToUpper(key[0], CultureInfo.InvariantCulture) + key[1..],
        };
    }

    private static bool IsKey(string? path) => path is not null && path.StartsWith("<Keyboard>/", StringComparison.Ordinal);
}
