using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>The content of the build panel: the player's work-in-progress levels, once the builder and its browser exist.</summary>
public static class WipBrowserPanelBuilder
{
    public static void Build(MenuPanel panel, MenuVariant variant)
        => MenuPanel.ComingState(panel.body.transform, panel.bodySize, MaterialIcon.Construction, "The level builder is coming",
            "Soon you can build your own lanes here, try them out, keep every save on the server and publish the ones you can finish.");
}
