using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The menu's list of shipped levels: arrows or hover choose, Enter or a click plays, number keys
/// play at once. It keeps the game playable from its own menu until the full menu lands.
/// </summary>
public sealed class SampleLevelMenu : Component
{
    public List<SampleLevel> levels = [];
    public List<Image> rows = [];
    public Color rowColour = new(1f, 1f, 1f, 0.06f);
    public Color selectedColour = new(0.45f, 0.62f, 1f, 0.35f);
    public int selected;

    protected override void Start() => Select(selected);

    protected override void Update()
    {
        var keys = InputDevices.Current;
        if (keys.WasPressedThisFrame(Key.B))
        {
            enabled = false;
            LevelBuilderScene.Open();
            return;
        }
        if (levels.Count == 0)
        {
            return;
        }
        if (keys.WasPressedThisFrame(Key.DownArrow) || keys.WasPressedThisFrame(Key.S))
        {
            Select((selected + 1) % levels.Count);
        }
        if (keys.WasPressedThisFrame(Key.UpArrow) || keys.WasPressedThisFrame(Key.W))
        {
            Select((selected + levels.Count - 1) % levels.Count);
        }
        for (var i = 0; i < Math.Min(9, levels.Count); i++)
        {
            if (keys.WasPressedThisFrame(Key.Digit1 + i) || keys.WasPressedThisFrame(Key.Numpad1 + i))
            {
                Select(i);
                PlaySelected();
                return;
            }
        }
        if (keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.NumpadEnter))
        {
            PlaySelected();
        }
    }

    public void Select(int index)
    {
        selected = Math.Clamp(index, 0, Math.Max(0, levels.Count - 1));
        for (var i = 0; i < rows.Count; i++)
        {
            rows[i].color = i == selected ? selectedColour : rowColour;
        }
    }

    public void PlaySelected()
    {
        if (selected < levels.Count && enabled)
        {
            // One start per press: the scene is already on its way.
            enabled = false;
            AudioManager.Instance?.PlayUIPress();
            LevelLauncher.Play(levels[selected].path);
        }
    }
}
