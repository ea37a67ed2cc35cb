/*
 * Names the event through which Checkbox reports each value it is given, including the one set at
 * start.
 */
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

public sealed class CheckboxEvent : UIEvent<bool>
{
}
