/*
 * Maps interaction text to an InputInteraction; InputBinding calls it while being constructed, so
 * an unknown text throws there.
 */
namespace Korvex.Engine.Input;

/// <summary>Reads interaction texts ("press(behavior=2)", "PressAndRelease", empty).</summary>
public static class InputInteractions
{
    public static InputInteraction Parse(string? text)
    {
        // Null counts as empty, and spaces and case are dropped first, so "Press(behavior = 2)"
        // matches "press(behavior=2)".
        var t = (text ?? "").Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        return t switch
        {
            "" => InputInteraction.Default,
            "press" or "press(behavior=0)" or "pressonly" => InputInteraction.PressOnly,
            "press(behavior=1)" or "releaseonly" => InputInteraction.ReleaseOnly,
            "press(behavior=2)" or "pressandrelease" => InputInteraction.PressAndRelease,
            _ => throw new ArgumentException($"unknown interaction '{text}' (use press(behavior=0|1|2))", nameof(text)),
        };
    }
}
