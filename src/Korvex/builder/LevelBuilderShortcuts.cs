using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The builder's keyboard commands: Ctrl+S saves, T tests from the block under the pointer, Escape closes a picker.</summary>
public sealed class LevelBuilderShortcuts : Component
{
    public LevelBuilder? levelBuilder;

    protected override void Update()
    {
        if (levelBuilder is null)
        {
            return;
        }
        // Keys typed into the name or length field are text, not commands.
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is not null)
        {
            return;
        }
        var keys = InputDevices.Current;
        var ctrl = keys.IsKeyDown(Key.LeftCtrl) || keys.IsKeyDown(Key.RightCtrl);
        if (ctrl && keys.WasPressedThisFrame(Key.S))
        {
            levelBuilder.Save();
        }
        else if (!ctrl && keys.WasPressedThisFrame(Key.T))
        {
            levelBuilder.TestFromHere();
        }
        else if (keys.WasPressedThisFrame(Key.Escape))
        {
            levelBuilder.themePopup?.Hide();
            levelBuilder.soundtrackPopup?.Hide();
        }
    }
}
