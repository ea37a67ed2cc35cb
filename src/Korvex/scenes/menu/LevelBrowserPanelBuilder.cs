/*
 * Builds a level browser inside a menu panel's body for either published or work-in-progress
 * levels. The widgets are laid out by hand from the panel's body size, their events forward to the
 * LevelBrowser component, and the parts it updates later (list, status bar, results text,
 * templates) are handed over as fields. Everything hangs from a holder that stays inactive until
 * those fields are set. At the end the panel's show event is tied to a refresh and the widgets are
 * added to the panel's Tab stops, which the main menu later links into a ring.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The content of the play panel and the build panel: a level browser with its search field, sort, filters,
/// display mode and refresh, the results line, a status line for an offline or partial list, and the list.
/// Each panel asks the server again whenever it is shown.
/// </summary>
public static class LevelBrowserPanelBuilder
{
    /// <summary>
    /// Picks the published levels as the source; the main menu uses this overload for its play
    /// panel.
    /// </summary>
    public static LevelBrowser Build(MenuPanel panel, MenuVariant variant) => Build(panel, variant, LevelBrowser.LevelsSource.Levels);

    /// <summary>
    /// The variant affects the layout only through panel.bodySize, which MenuPanel.Create has
    /// worked out beforehand. A default desktop panel of 1100 by 760 gives a body of 1020 by 608,
    /// the size used in the examples below.
    /// </summary>
    public static LevelBrowser Build(MenuPanel panel, MenuVariant variant, LevelBrowser.LevelsSource source)
    {
        var wip = source == LevelBrowser.LevelsSource.WIPLevels;
        var size = panel.bodySize;
        var body = panel.body.transform;
        var holder = WidgetFactory.At("LevelBrowser", body, 0f, 0f, size.X, size.Y);
        // Held inactive while the browser is wired, so it is not switched on with fields still
        // missing.
        holder.entity.SetActive(false);
        var browser = holder.entity.AddComponent<LevelBrowser>();
        browser.levelsSource = source;
        // Prefix for the keys of the dropdowns and checkboxes, so the two kinds of browser do not
        // share one.
        var key = wip ? "WipBrowser" : "LevelBrowser";

        const float gap = 12f;
        // The search field takes what the fixed widgets leave: 1020 - 230 - 200 - 76 - 36 = 478.
        // Sort then starts at 490, display mode at 732 and refresh at 954.
        var searchWidth = size.X - 230f - 200f - 76f - 3 * gap;
        var search = WidgetFactory.TextField(holder.transform, "Search", Vector2.Zero, searchWidth, MaterialIcon.Search, wip ? "Search your levels" : "Search by name or author", ContentType.Standard, f =>
        {
            f.onValueChanged.AddListener(q =>
            {
                // Each filter handler works in two steps: store the new value in the filter that
                // belongs to this source, then run that filter. Swapping the steps would filter
                // with the previous value.
                if (wip)
                {
                    browser.UpdateWIPLevelFilterSearchQuery(q);
                    browser.FilterWIPLevels();
                }
                else
                {
                    browser.UpdateLevelFilterSearchQuery(q);
                    browser.FilterLevels();
                }
            });
        });
        browser.searchField = search;
        // The handler below passes on only the index of the chosen entry, so the order of these
        // names is part of the contract with the browser's sort setting.
        var sorts = wip ? new List<string> { "Last edited", "Length", "Name" } : new List<string> { "Newest", "Difficulty", "Name" };
        var sort = WidgetFactory.Dropdown(holder.transform, "Sort", new Vector2(searchWidth + gap, 10f), 230f, sorts, key + "Sort", 0, d =>
            d.onSelectedItemChanged.AddListener(i =>
            {
                if (wip)
                {
                    browser.UpdateWIPLevelFilterSortBy(i);
                    browser.FilterWIPLevels();
                }
                else
                {
                    browser.UpdateLevelFilterSortBy(i);
                    browser.FilterLevels();
                }
            }));
        var mode = WidgetFactory.Dropdown(holder.transform, "DisplayMode", new Vector2(searchWidth + 230f + 2 * gap, 10f), 200f, ["Cards", "Compact"], key + "Mode", 0, d =>
            d.onSelectedItemChanged.AddListener(i =>
            {
                // The index is compared with the numeric value of displayMode, so the order Cards,
                // Compact has to match that enum. Choosing the mode already in force does nothing.
                if ((int)browser.displayMode != i)
                {
                    browser.SetDisplayMode(i);
                }
            }));
        var refresh = WidgetFactory.IconButton(holder.transform, "Refresh", new Vector2(size.X - 66f, 10f), new Vector2(56f, 56f), MaterialIcon.RestartAlt, setup: b =>
            b.onClick.AddListener(() => browser.RefreshLevels(true)));
        var tip = refresh.entity.AddComponent<Tooltip>();
        tip.title = "Refresh";
        tip.text = "Ask the server for the list again.";
        tip.tooltipPosition = Direction.Bottom;

        var reverse = WidgetFactory.Checkbox(holder.transform, "Reverse", new Vector2(0f, 86f), 220f, "Reverse order", key + "Reverse", false, c =>
            c.onValueChanged.AddListener(on =>
            {
                if (wip)
                {
                    browser.UpdateWIPLevelFilterReverse(on);
                    browser.FilterWIPLevels();
                }
                else
                {
                    browser.UpdateLevelFilterReverse(on);
                    browser.FilterLevels();
                }
            }));
        // One checkbox slot serves both sources; its entity name, label, key and handler all
        // switch on the same flag and have to change together.
        var only = WidgetFactory.Checkbox(holder.transform, wip ? "CompletableOnly" : "MobileFriendlyOnly", new Vector2(232f, 86f), 300f,
            wip ? "Completable only" : "Phone friendly only", key + (wip ? "Completable" : "Mobile"), false, c =>
            c.onValueChanged.AddListener(on =>
            {
                if (wip)
                {
                    browser.UpdateWIPLevelFilterCompletableOnly(on);
                    browser.FilterWIPLevels();
                }
                else
                {
                    browser.UpdateLevelFilterMobileFriendlyOnly(on);
                    browser.FilterLevels();
                }
            }));
        // Starts empty; the browser receives the label and supplies the text.
        var results = WidgetFactory.Label(WidgetFactory.At("Results", holder.transform, size.X - 320f, 86f, 310f, 56f), "", 21f, 600, TextAnchor.MiddleRight, 0.65f);
        results.raycastTarget = false;
        browser.filterResultsText = results;

        var statusBar = WidgetFactory.At("Status", holder.transform, 0f, 150f, size.X, 52f);
        UIElements.AddImage(statusBar, Color.Html("#FFB547").WithAlpha(0.16f), 16f);
        WidgetFactory.Icon(WidgetFactory.At("Icon", statusBar.transform, 14f, 10f, 32f, 32f), MaterialIcon.Cloud, 26f, Color.Html("#FFB547"));
        // The text runs from 56 to 184 short of the right edge, which leaves 18 before the retry
        // button: with a width of 1020 it ends at 836 and the button starts at 854.
        var statusText = WidgetFactory.Label(WidgetFactory.At("Text", statusBar.transform, 56f, 0f, size.X - 240f, 52f), "", 18f, 500);
        statusText.raycastTarget = false;
        var retry = WidgetFactory.TextButton(statusBar.transform, "Retry", new Vector2(size.X - 166f, 6f), new Vector2(156f, 40f), "Retry", MaterialIcon.RestartAlt, setup: b =>
            b.onClick.AddListener(() => browser.RefreshLevels(true)));
        // Hidden at first; the browser gets the bar and its text so it can show them when there is
        // something to report.
        statusBar.entity.SetActive(false);
        browser.statusBar = statusBar.entity;
        browser.statusText = statusText;

        var listTop = 150f;
        // The list frame takes the rest of the body below the two control rows, 608 - 150 = 458
        // high here.
        var viewport = WidgetFactory.At("Viewport", holder.transform, 0f, listTop, size.X, size.Y - listTop);
        viewport.entity.AddComponent<RectMask2D>();
        UIElements.AddImage(viewport, Color.clear);
        var content = UIElements.CreateRect("List", viewport.transform, new Vector2(0f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 10f));
        // CreateRect sets a single anchor point, so the anchors are spread here to span the
        // viewport's top edge. The width of 0 then means exactly as wide as the viewport, and the
        // pivot at the top lets the list grow downwards from its initial height of 10.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        var scroll = viewport.entity.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        var layout = content.entity.AddComponent<VirtualListLayout>();
        layout.scroll = scroll;
        browser.list = content;
        browser.listFrame = viewport;
        browser.layout = layout;

        // A child of the viewport rather than of the scrolled list, so it stays in place while the
        // list moves.
        var overlay = WidgetFactory.At("Loading", viewport.transform, 0f, 0f, size.X, size.Y - listTop);
        UIElements.AddImage(overlay, Color.clear);
        var spinner = WidgetFactory.Centred("Spinner", overlay.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(80f, 80f));
        WidgetFactory.Icon(spinner, MaterialIcon.HourglassEmpty, 64f, WidgetFactory.Accent);
        var loadingText = WidgetFactory.Centred("Text", overlay.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(600f, 40f));
        WidgetFactory.Label(loadingText, "Asking the server for levels…", 21f, 500, TextAnchor.MiddleCenter, 0.7f).raycastTarget = false;
        overlay.entity.SetActive(false);
        browser.loadingOverlay = overlay.entity;

        var itemWidth = size.X - 12f;
        // Both display modes get their templates up front. Only work-in-progress levels have the
        // additional create item, again one per mode.
        if (wip)
        {
            browser.cardTemplate = LevelBrowserItemTemplates.WipItem(itemWidth, compact: false);
            browser.compactTemplate = LevelBrowserItemTemplates.WipItem(itemWidth, compact: true);
            browser.wipCreateItemCard = LevelBrowserItemTemplates.CreateItem(itemWidth, compact: false);
            browser.wipCreateItemCompact = LevelBrowserItemTemplates.CreateItem(itemWidth, compact: true);
        }
        else
        {
            browser.cardTemplate = LevelBrowserItemTemplates.LevelCard(itemWidth);
            browser.compactTemplate = LevelBrowserItemTemplates.LevelRow(itemWidth);
        }
        // Has to come after the last browser field is assigned.
        holder.entity.SetActive(true);

        // Every opening asks the server again, so a level published a moment ago is there.
        panel.popup.onShow.AddListener(() => browser.RefreshLevels(true));
        // This order is the Tab order, and the search field, being first, becomes the panel's
        // first stop. The list has to be filled before the main menu chains the stops.
        panel.stops.AddRange([search, sort, mode, refresh, reverse, only, retry]);
        _ = variant;
        return browser;
    }
}
