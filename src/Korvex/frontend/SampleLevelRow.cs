using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>One row of the level list: hovering selects it, clicking plays it.</summary>
public sealed class SampleLevelRow : Component, IPointerEnterHandler, IPointerClickHandler
{
    public SampleLevelMenu? menu;
    public int index;

    public void OnPointerEnter(PointerEventData eventData) => menu?.Select(index);

    public void OnPointerClick(PointerEventData eventData) => menu?.PlaySelected();
}
