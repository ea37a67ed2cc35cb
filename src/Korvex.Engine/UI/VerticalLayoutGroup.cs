/*
 * Selects axis 1 as the main axis for the inherited LayoutGroup code.
 */
namespace Korvex.Engine.UI;

public sealed class VerticalLayoutGroup : LayoutGroup
{
    public override int mainAxis => 1;
}
