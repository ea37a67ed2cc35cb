/*
 * Start feeds the sample strings to whichever panels are assigned, after asking the leaderboard to
 * refresh, and Update polls the T key to flip the theme.
 */
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex;

/// <summary>Fills the two sample panels once, shows the leaderboard, and switches the theme on T.</summary>
public sealed class OnlinePanelsDirector : Component
{
    public Leaderboard? board;
    public NewsFeed? feed;
    public GalleryBackdrop? backdrop;

    protected override void Start()
    {
        board?.RefreshLeaderboard();
        board?.AddRows(OnlinePanelsScene.SampleRanking);
        feed?.AddCards(OnlinePanelsScene.SampleNews);
    }

    protected override void Update()
    {
        if (InputDevices.Current.WasPressedThisFrame(Key.T) && LucentUIManager.Instance is { } m)
        {
            m.SetDarkTheme(m.Theme != Theme.Dark);
            // Theme is read again after the switch, so the backdrop follows what the manager now
            // reports.
            backdrop?.ShowTheme(m.Theme == Theme.Dark);
        }
    }
}
