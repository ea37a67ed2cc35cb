namespace Brenmoor.LucentUI;

/// <summary>What the message dialog shows and what its buttons do (either action may be absent).</summary>
public sealed record BlackoutPopupContent(
    string title,
    string content,
    BlackoutPopupSeverity severity,
    BlackoutPopupStyle style,
    Action? onButtonOne,
    Action? onButtonTwo);
