/*
 * Lays out a player ranking as a scrolling list and wires it to a Leaderboard component, without
 * filling in any players. Build makes the list and its header, then hands the component a row
 * template, the list to fill and the three medal colours. Header and row both get their cells from
 * Columns, which keeps the headings above their figures.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The leaderboard's layout: a header row over a scrolling column of players, one row template.</summary>
public static class LeaderboardLayout
{
    public const float RowHeight = 84f;

    public static readonly Color Gold = Color.Html("#E8B931");
    public static readonly Color Silver = Color.Html("#A9B4C2");
    public static readonly Color Bronze = Color.Html("#C7844A");

    /// <summary>Builds into <paramref name="body"/> of the given size; the caller decides when to call <see cref="Leaderboard.RefreshLeaderboard"/>.</summary>
    public static Leaderboard Build(RectTransform body, Vector2 size)
    {
        var list = WidgetFactory.ScrollList(WidgetFactory.At("LeaderboardView", body.transform, 0f, 0f, size.X, size.Y), "Rows", 8f);
        // The header is a child of the same list the board receives as itemList, and takes its
        // name from Leaderboard so that both sides agree on it.
        var header = WidgetFactory.At(Leaderboard.HeaderName, list.transform, 0f, 0f, size.X, 40f);
        Columns(header, size.X, out var place, out var name, out var left, out var right);
        WidgetFactory.Label(place, "Place", 18f, 600, TextAnchor.MiddleLeft, 0.55f);
        WidgetFactory.Label(name, "Player", 18f, 600, TextAnchor.MiddleLeft, 0.55f);
        WidgetFactory.Label(left, "Games", 18f, 600, TextAnchor.MiddleLeft, 0.55f);
        WidgetFactory.Label(right, "Gems and levels", 18f, 600, TextAnchor.MiddleLeft, 0.55f);

        var board = body.entity.AddComponent<Leaderboard>();
        board.itemTemplate = RowTemplate(size.X);
        board.itemList = list.transform;
        board.gold = Gold;
        board.silver = Silver;
        board.bronze = Bronze;
        return board;
    }

    /// <summary>One player's row: a faint band with the place, the name and the two statistics columns.</summary>
    public static Entity RowTemplate(float width)
    {
        var row = Entity.CreateTemplate("Row");
        var rt = row.AddComponent<RectTransform>();
        // Both anchors sit on the top left corner, so sizeDelta is the row's real size and not an
        // offset from its parent. It has to be set before Columns, which reads the height from it.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = new Vector2(width, RowHeight);
        row.AddComponent<Image>().color = WidgetFactory.DarkSurface.WithAlpha(0.05f);
        row.GetComponent<Image>()!.cornerRadius = 16f;
        WidgetFactory.Theme(row, ThemeableElement.ThemeMode.OppositeToTheme, customAlpha: true);
        Columns(rt, width, out var place, out var name, out var left, out var right);
        var item = row.AddComponent<LeaderboardItem>();
        item.placeText = UIElements.AddText(place, "", 40f, WidgetFactory.DarkSurface, TextAnchor.MiddleLeft, 800);
        item.usernameText = WidgetFactory.Label(name, "", 26f, 400);
        // Long names and figures stay on one line, since the row's height is fixed.
        item.usernameText.wrap = false;
        item.statsLeftText = WidgetFactory.Label(left, "", 22f, 400);
        item.statsLeftText.wrap = false;
        item.statsRightText = WidgetFactory.Label(right, "", 22f, 400);
        item.statsRightText.wrap = false;
        return row;
    }

    /// <summary>
    /// The name starts at 124, and 16 stays free on the right; the rest is shared out with gaps of
    /// 2 %. At a width of 1240 the rest is 1100: the name spans 124 to 421, the games 443 to 861
    /// and the totals 883 to 1224.
    /// </summary>
    private static void Columns(RectTransform row, float width, out RectTransform place, out RectTransform name, out RectTransform left, out RectTransform right)
    {
        var h = row.sizeDelta.Y;
        var rest = width - 124f - 16f;
        place = WidgetFactory.At("Place", row.transform, 20f, 0f, 104f, h);
        name = WidgetFactory.At("Name", row.transform, 124f, 0f, rest * 0.27f, h);
        left = WidgetFactory.At("Games", row.transform, 124f + rest * 0.29f, 0f, rest * 0.38f, h);
        right = WidgetFactory.At("Totals", row.transform, 124f + rest * 0.69f, 0f, rest * 0.31f, h);
    }
}
