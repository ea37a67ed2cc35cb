using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>The content of the build panel: the player's work-in-progress levels, with the item that starts a new one.</summary>
public static class WipBrowserPanelBuilder
{
    public static LevelBrowser Build(MenuPanel panel, MenuVariant variant) =>
        LevelBrowserPanelBuilder.Build(panel, variant, LevelBrowser.LevelsSource.WIPLevels);
}
