/*
 * Passes a float to its listeners, such as Slider's committed value.
 */
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

public sealed class SliderEvent : UIEvent<float>
{
}
