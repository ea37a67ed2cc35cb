/*
 * Closes the generic event over int, giving the integer-carrying event its own name.
 */
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

public sealed class ToggleButtonEvent : UIEvent<int>
{
}
