/*
 * Describes the rows of both level lists to the virtual layout and fills its pooled items as rows
 * come into sight. FilterLevels and FilterWIPLevels hand the row descriptions to the layout, which
 * calls back for heights, templates and binding. Those callbacks read displayMode and the shown
 * lists when called, so a change to either needs a new SetRows. Binding also attaches the click
 * and arrow handlers, through which MoveFocus carries keyboard focus between rows.
 */
using Brenmoor.LucentUI.Custom;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

public sealed partial class LevelBrowser
{
    /// <summary>
    /// Indexed by a rating clamped to 0 to 5, so it must keep six entries.
    /// </summary>
    private static readonly Color[] SwatchColours =
        [Color.Html("#8A94B8"), Color.Html("#3DD68C"), Color.Html("#4FD1C5"), Color.Html("#FFB547"), Color.Html("#FF7A59"), Color.Html("#FF5C7A")];

    private bool Compact => displayMode == DisplayMode.Compact;

    private VirtualListLayout.Rows RowsOfLevels() => new(shownLevels.Count,
        _ => Compact ? compactItemHeight : cardItemHeight,
        _ => Compact ? compactTemplate : cardTemplate,
        BindLevel);

    private void BindLevel(int row, Entity item)
    {
        var level = shownLevels[row];
        if (item.GetComponent<LevelBrowserItem>() is not { } view)
        {
            return;
        }
        // The clamp keeps the index inside the table: a rating of 7 takes entry 5, and −1 takes
        // entry 0.
        view.SetContent(DifficultyColours[Math.Clamp(level.difficultyRating, 0, 5)], level.name ?? "", level.username ?? "", level.length,
            level.completed, level.certified, level.downloaded, level.mobileFriendly);
        var shipped = ShippedLevelOf(level);
        // A level whose theme is not known here shows its difficulty's colour in the theme's place.
        var swatch = (shipped is null ? null : ThemeCatalogue.Swatch(shipped.theme)) ?? ("", SwatchColours[Math.Clamp(level.difficultyRating, 0, 5)]);
        view.ShowDetails(level.difficultyRating, swatch, DownloadProgress(level.id));
        // The handler holds the level, not the row number, so a later change to shownLevels cannot
        // redirect the click.
        Answer(view, () => onLevelClick(level));
        Remember(levelItems, level.id, item);
    }

    private VirtualListLayout.Rows RowsOfWipLevels()
    {
        // The create row exists only if both modes have a template, and it shifts the levels by
        // one: with five levels there are six rows, and row 3 shows shownWipLevels[2].
        var create = wipCreateItemCard is not null && wipCreateItemCompact is not null ? 1 : 0;
        return new VirtualListLayout.Rows(shownWipLevels.Count + create,
            row => row < create ? (Compact ? createItemCompactHeight : createItemCardHeight) : (Compact ? compactItemHeight : cardItemHeight),
            row => row < create ? (Compact ? wipCreateItemCompact : wipCreateItemCard) : (Compact ? compactTemplate : cardTemplate),
            (row, item) =>
            {
                if (row < create)
                {
                    BindCreate(item);
                }
                else
                {
                    BindWip(row - create, item);
                }
            });
    }

    private void BindCreate(Entity item)
    {
        // Pooled items are bound repeatedly; without the count check, each binding would add
        // another listener and one click would run CreateNewLevel several times.
        if (item.GetComponent<WIPLevelCreateItem>() is { } create && create.onClick.listenerCount == 0)
        {
            create.onClick.AddListener(CreateNewLevel);
            create.onArrow = MoveFocus;
        }
    }

    private void BindWip(int index, Entity item)
    {
        var level = shownWipLevels[index];
        if (item.GetComponent<WIPLevelBrowserItem>() is not { } view)
        {
            return;
        }
        view.Repaint(level.name, level.length, level.lastEditedText, level.completable == 1);
        // Rows not downloading are passed null, since a pooled item may last have stood on the one
        // that was.
        view.ShowProgress(wipDownloadId == level.id ? wipDownloadProgress : null);
        Answer(view, () => OnWipLevelClicked(level));
        Remember(wipLevelItems, level.id, item);
    }

    /// <summary>Moves the keyboard focus from an item to the row above or below; above the first row is the search field.</summary>
    public void MoveFocus(Entity? from, int step)
    {
        if (layout is null)
        {
            return;
        }
        // No starting item counts as row −1, so Down in the search field lands on row 0, and Up
        // from row 0 gives −1.
        var row = (from is null ? -1 : layout.RowOf(from)) + step;
        if (row < 0)
        {
            Focus(searchField?.entity);
            return;
        }
        if (row >= layout.RowCount)
        {
            return;
        }
        // Scrolling comes first because ItemAt finds only items in sight.
        layout.ScrollIntoView(row);
        Focus(layout.ItemAt(row));
    }

    private static void Focus(Entity? target)
    {
        if (target is null)
        {
            return;
        }
        if (target.GetComponent<NavigationalElement>() is { } stop)
        {
            NavigationController.Instance?.SelectElement(stop);
        }
        NavigationController.Instance?.ShowKeyboardFocus();
        EventSystem.current.SetSelectedGameObject(target);
    }

    // Every fill hands the item its row's level afresh: after a refresh the same id is a new record.
    private void Answer(SlidingTextButton view, Action click)
    {
        // A reused item still carries the click of its previous level, which would otherwise run
        // as well.
        view.onClick.RemoveAllListeners();
        view.onClick.AddListener(click);
        view.onArrow = MoveFocus;
    }

    private void Remember(Dictionary<int, (Entity? card, Entity? compact)> items, int id, Entity item)
    {
        var pair = items.GetValueOrDefault(id);
        // Only the current mode's half is replaced: in compact mode (A, null) becomes (A, item).
        items[id] = Compact ? (pair.card, item) : (item, pair.compact);
    }
}
