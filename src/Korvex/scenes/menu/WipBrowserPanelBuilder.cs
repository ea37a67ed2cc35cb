using System.Numerics;
using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>
/// The content of the build panel: the player's work-in-progress levels once their browser exists; until then the
/// way into the builder with the level saved on this computer.
/// </summary>
public static class WipBrowserPanelBuilder
{
    public static void Build(MenuPanel panel, MenuVariant variant)
    {
        MenuPanel.ComingState(panel.body.transform, panel.bodySize, MaterialIcon.Construction, "Build your own lanes",
            "Place blocks, set the theme and the music, test your level and save it. Your saved levels will be listed here.");
        var size = new Vector2(420f, 72f);
        var open = WidgetFactory.TextButton(panel.body.transform, "OpenBuilderButton", new Vector2((panel.bodySize.X - size.X) / 2f, panel.bodySize.Y * 0.3f + 250f), size,
            File.Exists(GlobalManager.CurrentWIPLevel) ? "Continue your level" : "Start a new level", MaterialIcon.Build, primary: true,
            setup: b => b.onClick.AddListener(() =>
            {
                // One opening per press: the scene is already on its way.
                b.interactable = false;
                LevelBuilderScene.Open();
            }));
        panel.stops.Add(open);
    }
}
