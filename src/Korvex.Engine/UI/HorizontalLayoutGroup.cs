/*
 * Makes the layout pass place children side by side, along axis 0.
 */
namespace Korvex.Engine.UI;

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public override int mainAxis => 0;
}
