/*
 * Closes the generic UIEvent over int, giving it a named, non-generic type.
 */
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

public sealed class DropdownEvent : UIEvent<int>
{
}
