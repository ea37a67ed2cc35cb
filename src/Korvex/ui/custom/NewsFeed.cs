using System.Collections;
using System.Globalization;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Net;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The news panel's cards: the server's feed, downloaded once when the menu starts, then the panel slides in.</summary>
public sealed class NewsFeed : Component
{
    /// <summary>The kind every layout must have an icon for; it stands in for kinds it has none for.</summary>
    public const string FallbackKind = "ALERT";

    public const string EntrySeparator = "<br>";

    public const float SlideInDelay = 0.25f;

    /// <summary>One news kind, as the feed writes it, and its icon.</summary>
    public sealed record NewsTypeIcon(string newsType, Sprite? icon);

    public Entity? newsCardTemplate;
    public Transform? newsList;
    public bool showPanelOnLoad = true;
    public NewsTypeIcon[] newsTypeIcons = [];
    public Dictionary<string, Sprite?> icons = [];

    protected override void Start()
    {
        foreach (var entry in newsTypeIcons)
        {
            icons[entry.newsType] = entry.icon;
        }
        StartRoutine(LoadNews());
    }

    public IEnumerator LoadNews()
    {
        var request = NetRequest.Get(GlobalManager.ServerNewsPHP);
        yield return request.Send();
        AddCards(request.result == NetRequestResult.Success ? request.text : "");
        yield return WaitForEndOfFrame.Instance;
        LucentUIManager.Instance?.UpdateThemeableElementList();
        var panel = GetComponent<Panel>();
        panel?.RefreshTransitionableElements();
        if (showPanelOnLoad)
        {
            panel?.SlideIn(SlideInDelay);
        }
    }

    /// <summary>One card per entry of a feed body with all four fields, in the feed's order.</summary>
    public void AddCards(string body)
    {
        foreach (var entry in Entries(body))
        {
            var fields = entry.Split('|');
            if (fields.Length < 4 || newsCardTemplate is null || newsList is null)
            {
                continue;
            }
            var card = Entity.Instantiate(newsCardTemplate, newsList).GetComponent<Card>();
            card?.SetContent(fields[2], fields[3], DateText(fields[0]), IconFor(fields[1]));
        }
    }

    /// <summary>The feed's entries: trimmed, split at "&lt;br&gt;", empty ones dropped.</summary>
    public static IEnumerable<string> Entries(string body) =>
        body.Trim().Split(EntrySeparator, StringSplitOptions.None).Where(e => e.Length > 0);

    /// <summary>
    /// The date in the current culture's short date and time; a date that cannot be read shows as the
    /// smallest date rather than dropping the news it belongs to.
    /// </summary>
    public static string DateText(string date)
    {
        var parsed = DateTime.TryParse(date, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var d)
            || DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out d)
                ? d
                : DateTime.MinValue;
        return parsed.ToString("g", CultureInfo.CurrentCulture);
    }

    public Sprite? IconFor(string kind) =>
        icons.TryGetValue(kind, out var icon) ? icon : icons.GetValueOrDefault(FallbackKind);
}
