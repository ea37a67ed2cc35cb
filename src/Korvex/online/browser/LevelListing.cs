using System.Globalization;

namespace Korvex;

/// <summary>
/// Reading the server's level listings and putting them in the order the player asked for. Pure functions over
/// the lists, so the browser's behaviour with thousands of levels is the behaviour of these alone.
/// </summary>
public static class LevelListing
{
    public const string UnknownEditDate = "Last edited a long time ago in a galaxy far, far away";

    /// <summary>
    /// The rows of a "getlevels" reply, in reply order. A row with fewer than ten fields or a number that does not
    /// read is left out (the server never sends one); a rating outside 0 to 5 is brought inside.
    /// </summary>
    public static List<BrowserLevel> ParseLevels(string body)
    {
        var list = new List<BrowserLevel>();
        foreach (var row in body.Split(';'))
        {
            if (string.IsNullOrWhiteSpace(row))
            {
                continue;
            }
            var f = row.Split('|');
            if (f.Length < 10 || !Int(f[0], out var id) || !Int(f[1], out var user) || !Int(f[3], out var length)
                || !Int(f[7], out var rating) || !Int(f[9], out var engine))
            {
                continue;
            }
            list.Add(new BrowserLevel
            {
                id = id,
                userID = user,
                name = f[2],
                length = length,
                certified = f[4] == "1",
                mobileFriendly = f[5] == "1",
                username = f[6],
                difficultyRating = Math.Clamp(rating, 0, 5),
                completed = f[8] == "1",
                engine = engine,
            });
        }
        return list;
    }

    /// <summary>The rows of a "getwiplevels" reply, in reply order; the edit time is read as universal time.</summary>
    public static List<WIPBrowserLevel> ParseWipLevels(string body)
    {
        var list = new List<WIPBrowserLevel>();
        foreach (var row in body.Split(';'))
        {
            if (string.IsNullOrWhiteSpace(row))
            {
                continue;
            }
            var f = row.Split('|');
            if (f.Length < 6 || !Int(f[0], out var id) || !Int(f[2], out var length) || !Int(f[3], out var completable) || !Int(f[5], out var engine))
            {
                continue;
            }
            var level = new WIPBrowserLevel { id = id, name = f[1], length = length, completable = completable, engine = engine };
            if (DateTime.TryParse(f[4], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var edited))
            {
                level.lastEditedRaw = DateTime.SpecifyKind(edited, DateTimeKind.Utc);
                level.lastEditedText = string.Format(CultureInfo.CurrentCulture, "Last edited {0:dd/MM/yyy HH:mm}", level.lastEditedRaw.ToLocalTime());
            }
            else
            {
                level.lastEditedRaw = DateTime.MinValue;
                level.lastEditedText = UnknownEditDate;
            }
            list.Add(level);
        }
        return list;
    }

    /// <summary>
    /// Folds a fresh server list into what the offline database holds: levels the server still lists are marked
    /// downloaded, entries it no longer lists are dropped from <paramref name="database"/> (returned, for the log).
    /// The result is the server list.
    /// </summary>
    public static (List<BrowserLevel> levels, List<BrowserLevel> pruned) Merge(List<BrowserLevel> server, DownloadedLevelDatabase database)
    {
        var stored = database.levels ?? [];
        var listed = new HashSet<int>(server.Select(l => l.id));
        var held = new HashSet<int>(stored.Where(l => l is not null).Select(l => l.id));
        foreach (var level in server)
        {
            level.downloaded = held.Contains(level.id);
        }
        var pruned = stored.Where(l => l is null || !listed.Contains(l.id)).ToList();
        if (pruned.Count > 0)
        {
            database.levels = stored.Where(l => l is not null && listed.Contains(l.id)).ToList();
        }
        return (server, pruned);
    }

    /// <summary>The published levels the filter keeps, in its order.</summary>
    public static List<BrowserLevel> Filter(IReadOnlyList<BrowserLevel> all, LevelBrowser.LevelFilter filter)
    {
        var sorted = filter.sortMode switch
        {
            LevelBrowser.LevelFilter.SortMode.LevelName => all.OrderBy(l => l.name ?? "", StringComparer.CurrentCulture),
            LevelBrowser.LevelFilter.SortMode.DifficultyRating => all.OrderBy(l => l.difficultyRating),
            _ => all.OrderBy(l => l.id),
        };
        // Upload date runs newest first unless reversed; the other orders run ascending unless reversed.
        var descending = filter.sortMode is LevelBrowser.LevelFilter.SortMode.LevelName or LevelBrowser.LevelFilter.SortMode.DifficultyRating ? filter.reverse : !filter.reverse;
        return Arrange(sorted, descending, filter.searchQuery, (l, q) => Contains(l.name, q) || Contains(l.username, q), l => !filter.mobileFriendlyOnly || l.mobileFriendly);
    }

    /// <summary>The work-in-progress levels the filter keeps, in its order.</summary>
    public static List<WIPBrowserLevel> Filter(IReadOnlyList<WIPBrowserLevel> all, LevelBrowser.WIPLevelFilter filter)
    {
        var sorted = filter.sortMode switch
        {
            LevelBrowser.WIPLevelFilter.SortMode.LevelName => all.OrderBy(l => l.name, StringComparer.CurrentCulture),
            LevelBrowser.WIPLevelFilter.SortMode.LevelLength => all.OrderBy(l => l.length),
            _ => all.OrderBy(l => l.lastEditedRaw),
        };
        var descending = filter.sortMode is LevelBrowser.WIPLevelFilter.SortMode.LevelName or LevelBrowser.WIPLevelFilter.SortMode.LevelLength ? filter.reverse : !filter.reverse;
        return Arrange(sorted, descending, filter.searchQuery, (l, q) => Contains(l.name, q), l => !filter.completableOnly || l.completable == 1);
    }

    // Reversing turns the whole stable order round, levels with equal keys included, as the lists always have.
    private static List<T> Arrange<T>(IEnumerable<T> sorted, bool reverse, string? query, Func<T, string, bool> matches, Func<T, bool> keep)
    {
        var list = sorted.ToList();
        if (reverse)
        {
            list.Reverse();
        }
        list.RemoveAll(l => (!string.IsNullOrEmpty(query) && !matches(l, query)) || !keep(l));
        return list;
    }

    public static string ResultsLine(int shown, int total) => string.Format(CultureInfo.InvariantCulture, "{0} / {1} levels", shown, total);

    private static bool Contains(string? text, string query) => text is not null && text.Contains(query, StringComparison.OrdinalIgnoreCase);

    private static bool Int(string s, out int value) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
