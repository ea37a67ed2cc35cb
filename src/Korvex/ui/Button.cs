using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A widget that does something when clicked: grows under the pointer and dips when pressed.</summary>
public class Button : InteractableElement
{
    public UIEvent onClick = new();

    public override void OnClick()
    {
        base.OnClick();
        onClick.Invoke();
    }
}
