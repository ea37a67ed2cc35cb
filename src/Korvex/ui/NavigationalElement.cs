using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A stop of keyboard navigation: Tab goes to <see cref="next"/>, left Shift+Tab to <see cref="previous"/>.</summary>
public class NavigationalElement : Component, ISelectHandler
{
    public NavigationalElement? previous;
    public NavigationalElement? next;

    /// <summary>The button whose click Enter fires while this element is selected (a form's submit button).</summary>
    public Button? onEnter;

    public void OnSelect() => NavigationController.Instance?.SelectElement(this);

    /// <summary>Links the elements into one ring, in order: the last one's next is the first.</summary>
    public static void Chain(params NavigationalElement[] elements)
    {
        for (var i = 0; i < elements.Length; i++)
        {
            elements[i].next = elements[(i + 1) % elements.Length];
            elements[i].previous = elements[(i + elements.Length - 1) % elements.Length];
        }
    }
}
