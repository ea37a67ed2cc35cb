using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>The content of the leaderboard panel: the server's ranking of players, filled when the panel asks for it.</summary>
public static class LeaderboardPanelBuilder
{
    public static void Build(MenuPanel panel, MenuVariant variant)
        => MenuPanel.ComingState(panel.body.transform, panel.bodySize, MaterialIcon.Leaderboard, "The leaderboard is coming",
            "Every level you finish or fail counts. The ranking of players will show here.");
}
