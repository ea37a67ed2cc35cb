using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The list of published levels (<see cref="LevelsSource.Levels"/>) or of the signed-in player's work-in-progress
/// levels (<see cref="LevelsSource.WIPLevels"/>), with its sort, search and filters. Only the rows in sight exist:
/// a few items per display mode are made once and handed the level of whichever row they stand on, so the list
/// costs the same to draw and scroll with twenty levels as with thousands.
/// </summary>
public sealed partial class LevelBrowser : Component
{
    public enum DisplayMode
    {
        Card = 0,
        Compact = 1,
    }

    public enum LevelsSource
    {
        Levels = 0,
        WIPLevels = 1,
    }

    public static readonly Color[] DifficultyColours =
    [
        new(0f, 0f, 0f, 0.1f),
        new(0f, 0.99216f, 0.41961f, 0.1f),
        new(0f, 0.86667f, 1f, 0.1f),
        new(1f, 0.80784f, 0.09412f, 0.1f),
        new(1f, 0.29412f, 0.09412f, 0.1f),
        new(0.74902f, 0.12549f, 0.1451f, 0.1f),
    ];

    public DownloadedLevelDatabase downloadedLevelDatabase = new();
    public RectTransform? list;
    public VirtualListLayout? layout;
    public Entity? loadingOverlay;
    public Entity? cardTemplate;
    public Entity? compactTemplate;
    public int cardLayoutSpacing = 14;
    public int compactLayoutSpacing = 6;
    public RectOffset cardLayoutPadding = new(6, 6, 6, 6);
    public RectOffset compactLayoutPadding = new(6, 6, 6, 6);
    public DisplayMode displayMode;
    public LevelsSource levelsSource;
    public List<BrowserLevel> allLevels = [];

    /// <summary>The item on show for each level in sight, per mode; rows out of sight have none.</summary>
    public Dictionary<int, (Entity? card, Entity? compact)> levelItems = [];

    public List<WIPBrowserLevel> allWipLevels = [];
    public Dictionary<int, (Entity? card, Entity? compact)> wipLevelItems = [];
    public bool wipPreviewOnClick;
    public Entity? wipCreateItemCard;
    public Entity? wipCreateItemCompact;
    public WIPLevelFilter wipLevelFilter;
    public Text? filterResultsText;
    public LevelFilter levelFilter;

    /// <summary>The line that says the list is offline or partial, with the retry button beside it.</summary>
    public Text? statusText;
    public Entity? statusBar;

    /// <summary>Height of one item per mode, in reference units.</summary>
    public float cardItemHeight = 150f;
    public float compactItemHeight = 72f;

    /// <summary>Item heights of the create item per mode.</summary>
    public float createItemCardHeight = 110f;
    public float createItemCompactHeight = 72f;

    private Action<BrowserLevel> onLevelClick = _ => { };
    private List<BrowserLevel> shownLevels = [];
    private List<WIPBrowserLevel> shownWipLevels = [];

    public record struct LevelFilter(LevelFilter.SortMode sortMode, string? searchQuery, bool reverse, bool mobileFriendlyOnly)
    {
        public enum SortMode
        {
            UploadDate = 0,
            DifficultyRating = 1,
            LevelName = 2,
        }
    }

    public record struct WIPLevelFilter(WIPLevelFilter.SortMode sortMode, string? searchQuery, bool reverse, bool completableOnly)
    {
        public enum SortMode
        {
            EditDate = 0,
            LevelLength = 1,
            LevelName = 2,
        }
    }

    /// <summary>The levels on show, in list order (after the filter).</summary>
    public IReadOnlyList<BrowserLevel> ShownLevels => shownLevels;

    public IReadOnlyList<WIPBrowserLevel> ShownWipLevels => shownWipLevels;

    /// <summary>Whether the list in sight came from the device because the server could not be asked.</summary>
    public bool IsOffline { get; private set; }

    /// <summary>The search field; Down in it moves the keyboard focus into the list.</summary>
    public InputField? searchField;

    protected override void Start() => ApplyLayout();

    protected override void Update()
    {
        if (searchField is not null && EventSystem.current.currentSelectedGameObject == searchField.entity
            && Korvex.Engine.Input.InputDevices.Current.WasPressedThisFrame(Korvex.Engine.Input.Key.DownArrow))
        {
            MoveFocus(null, 1);
        }
    }

    public void RefreshLevels(bool getLevelsFromServer)
    {
        if (levelsSource == LevelsSource.Levels)
        {
            StartRoutine(GetLevels(level => StartRoutine(DownloadLevel(level)), getLevelsFromServer));
        }
        else
        {
            StartRoutine(GetWIPLevels(getLevelsFromServer));
        }
    }

    public void RefreshLevelsManually(Action<BrowserLevel> onClick)
    {
        if (levelsSource == LevelsSource.Levels)
        {
            StartRoutine(GetLevels(onClick, true));
        }
        else
        {
            StartRoutine(GetWIPLevels(true));
        }
    }

    public void SetDisplayMode(int state)
    {
        displayMode = state == 1 ? DisplayMode.Compact : DisplayMode.Card;
        ApplyLayout();
        RefreshLevels(false);
    }

    public void UpdateLevelFilterSortBy(int index) => levelFilter.sortMode = (LevelFilter.SortMode)index;

    public void UpdateLevelFilterReverse(bool isOn) => levelFilter.reverse = isOn;

    public void UpdateLevelFilterMobileFriendlyOnly(bool isOn) => levelFilter.mobileFriendlyOnly = isOn;

    public void UpdateLevelFilterSearchQuery(string query) => levelFilter.searchQuery = query;

    public void UpdateWIPLevelFilterSortBy(int index) => wipLevelFilter.sortMode = (WIPLevelFilter.SortMode)index;

    public void UpdateWIPLevelFilterReverse(bool isOn) => wipLevelFilter.reverse = isOn;

    public void UpdateWIPLevelFilterCompletableOnly(bool isOn) => wipLevelFilter.completableOnly = isOn;

    public void UpdateWIPLevelFilterSearchQuery(string query) => wipLevelFilter.searchQuery = query;

    public void FilterLevels()
    {
        shownLevels = LevelListing.Filter(allLevels, levelFilter);
        SetResults(shownLevels.Count, allLevels.Count);
        layout?.SetRows(RowsOfLevels());
    }

    public void FilterWIPLevels()
    {
        shownWipLevels = LevelListing.Filter(allWipLevels, wipLevelFilter);
        SetResults(shownWipLevels.Count, allWipLevels.Count);
        layout?.SetRows(RowsOfWipLevels());
    }

    private void SetResults(int shown, int total)
    {
        if (filterResultsText is not null)
        {
            filterResultsText.text = LevelListing.ResultsLine(shown, total);
        }
    }

    private void ApplyLayout()
    {
        if (layout is null)
        {
            return;
        }
        var compact = displayMode == DisplayMode.Compact;
        layout.spacing = compact ? compactLayoutSpacing : cardLayoutSpacing;
        layout.padding = compact ? compactLayoutPadding : cardLayoutPadding;
    }

    /// <summary>The list's frame, which makes way for the status line while it shows.</summary>
    public RectTransform? listFrame;
    public float statusHeight = 62f;

    private void ShowStatus(string? text)
    {
        if (statusText is not null)
        {
            statusText.text = text ?? "";
        }
        var shown = text is not null;
        if (statusBar is not null && statusBar.activeSelf != shown && listFrame is not null)
        {
            var p = listFrame.anchoredPosition;
            var s = listFrame.sizeDelta;
            var move = shown ? statusHeight : -statusHeight;
            listFrame.anchoredPosition = new System.Numerics.Vector2(p.X, p.Y - move);
            listFrame.sizeDelta = new System.Numerics.Vector2(s.X, s.Y - move);
        }
        statusBar?.SetActive(shown);
    }

    private void ShowLoading(bool on) => loadingOverlay?.SetActive(on);

    /// <summary>A refresh starts from an empty list in sight: the rows of the last listing are gone until the new one arrives.</summary>
    private void ClearRows()
    {
        layout?.SetRows(new VirtualListLayout.Rows(0, _ => 0f, _ => null, (_, _) => { }));
    }

    private static void ShowMessage(string title, string message, BlackoutPopupSeverity severity)
    {
        if (Brenmoor.LucentUI.LucentUIManager.Instance?.blackoutPopup is not { } popup)
        {
            return;
        }
        popup.SetContent(title, message, severity, BlackoutPopupStyle.Ok, () => popup.Hide(), null);
        popup.Show();
    }
}
