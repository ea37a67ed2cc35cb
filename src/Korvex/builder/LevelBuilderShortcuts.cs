using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The builder's keyboard commands: Ctrl+S saves, Ctrl+Z and Ctrl+Y (or Ctrl+Shift+Z) undo and redo, T tests from the block under the pointer, Escape closes a picker; the selection's keys are its own.</summary>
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
        var shift = keys.IsKeyDown(Key.LeftShift) || keys.IsKeyDown(Key.RightShift);
        if (ctrl && keys.WasPressedThisFrame(Key.S))
        {
            levelBuilder.Save();
        }
        else if (ctrl && (keys.WasPressedThisFrame(Key.Y) || (shift && keys.WasPressedThisFrame(Key.Z))))
        {
            levelBuilder.Redo();
        }
        else if (ctrl && keys.WasPressedThisFrame(Key.Z))
        {
            levelBuilder.Undo();
        }
        else if (levelBuilder.placement?.selectionTool is { } selection && selection.HandleKeys(keys, ctrl))
        {
        }
        else if (!ctrl && keys.WasPressedThisFrame(Key.T))
        {
            levelBuilder.TestFromHere();
        }
        else if (keys.WasPressedThisFrame(Key.Escape))
        {
            levelBuilder.themePopup?.Hide();
            levelBuilder.soundtrackPopup?.Hide();
            levelBuilder.placement?.propertiesPopup?.Hide();
        }
    }
}
