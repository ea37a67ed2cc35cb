using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The leaderboard and news panels side by side over the gallery's backdrop, filled with a sample
/// ranking and sample news besides whatever the server sends, for looking at their layout in both
/// themes (T switches the theme).
/// </summary>
public static class OnlinePanelsScene
{
    public const string Name = "OnlinePanels";

    public const string SampleRanking =
        "4|8|7|160|3|SevenOfEight;9|5|5|141|0|FiveOfFive;2|3|3|66|12|ThreeOfThree;7|8|1|37|1|PanelViewer;11|0|0|0|0|NewRunner;";

    public const string SampleNews =
        "2026-12-20 18:30:00|UPDATE|Version 31|Speed pads now show their steps, and the builder saves twice as fast.<br>"
        + "2026-12-18 09:00:00|EVENT|Winter run|Finish any <b>certified</b> level before the new year.<br>"
        + "soon|MYSTERY|Server move|A kind this game has no icon for shows the alert icon.<br>";

    private static readonly Vector2 PanelSize = new(860f, 820f);

    public static void Build(Scene scene)
    {
        GalleryScene.BuildBackdrop();
        var canvas = UIElements.CreateCanvas("OnlinePanelsCanvas");
        var root = canvas.entity;
        root.SetActive(false);

        PanelAt(root.transform, "LeaderboardPanel", new Vector2(-460f, 0f), "Leaderboard", out var boardBody);
        var board = LeaderboardLayout.Build(boardBody, boardBody.sizeDelta);
        var newsPanel = PanelAt(root.transform, "NewsPanel", new Vector2(460f, 0f), "News", out var newsBody);
        var feed = NewsLayout.Build(newsPanel.entity, newsBody, newsBody.sizeDelta);

        var manager = WidgetFactory.InterfaceManager(root);
        var managerEntity = manager.entity;
        manager.themeTransitionTime = 9f;
        var director = managerEntity.AddComponent<OnlinePanelsDirector>();
        director.board = board;
        director.feed = feed;
        director.backdrop = Entity.FindObjectOfType<GalleryBackdrop>();

        root.SetActive(true);
        managerEntity.SetActive(true);
        GlobalManager.Username = "PanelViewer";
    }

    private static Panel PanelAt(Transform parent, string name, Vector2 position, string title, out RectTransform body)
    {
        // A panel rests at its anchor (it slides from its side back to position zero), so the anchor places it.
        var rt = UIElements.CreateRect(name, parent, new Vector2(0.5f + position.X / 1920f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        rt.entity.SetActive(false);
        rt.entity.AddComponent<Canvas>();
        WidgetFactory.Surface(rt);
        WidgetFactory.Label(WidgetFactory.At("Title", rt.transform, 40f, 28f, 600f, 56f), title, 40f, 800);
        body = WidgetFactory.At("Body", rt.transform, 40f, 110f, PanelSize.X - 80f, PanelSize.Y - 140f);
        var panel = rt.entity.AddComponent<Panel>();
        panel.panelSide = position.X < 0 ? Direction.Left : Direction.Right;
        panel.defaultState = position.X < 0 ? State.Shown : State.Hidden;
        panel.startDelay = 0.25f;
        rt.entity.SetActive(true);
        return panel;
    }
}
