using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>The content of the leaderboard panel: the server's ranking of players, fetched again each time the panel opens.</summary>
public static class LeaderboardPanelBuilder
{
    public static void Build(MenuPanel panel, MenuVariant variant)
    {
        var board = LeaderboardLayout.Build(panel.body, panel.bodySize);
        panel.popup.onShow.AddListener(board.RefreshLeaderboard);
    }
}
