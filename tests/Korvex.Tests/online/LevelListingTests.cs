/*
 * Checks how rows from the level server become the lists shown in the level browser: decoding,
 * merging with the downloads database, filtering and sorting. The filter tests share one fixed
 * list of ten levels and compare ids, so an expected array states both which levels remain and
 * their order. The decoding, merging and work-in-progress tests build their input from raw text,
 * with rows split by semicolons and columns by bars.
 */
using Korvex.Testing;

namespace Korvex.Tests.Online;

public sealed class LevelListingTests
{
    /// <summary>
    /// Ids run 10 to 100 and ratings cycle 1, 2, 0, so ties are plentiful. Generated names run
    /// against the ids: 10 is "Level J" and 100 is "Level A".
    /// </summary>
    private static readonly List<BrowserLevel> Ten = Enumerable.Range(1, 10).Select(i => new BrowserLevel
    {
        id = i * 10,
        name = i switch { 3 => "The ABC Run", 7 => "beta", _ => "Level " + (char)('A' + (10 - i)) },
        username = i == 5 ? "xAbCx" : "mara",
        difficultyRating = i % 3,
        mobileFriendly = i is 2 or 4 or 9,
    }).ToList();

    [Theory]
    [InlineData(LevelBrowser.LevelFilter.SortMode.UploadDate, false, 100, 10)]
    [InlineData(LevelBrowser.LevelFilter.SortMode.UploadDate, true, 10, 100)]
    [InlineData(LevelBrowser.LevelFilter.SortMode.DifficultyRating, false, 30, 80)]
    [InlineData(LevelBrowser.LevelFilter.SortMode.DifficultyRating, true, 80, 30)]
    [InlineData(LevelBrowser.LevelFilter.SortMode.LevelName, false, 70, 30)]
    [InlineData(LevelBrowser.LevelFilter.SortMode.LevelName, true, 30, 70)]
    public void SortsPutTheExpectedLevelFirstAndLast(LevelBrowser.LevelFilter.SortMode mode, bool reverse, int first, int last)
    {
        // Ratings pin the tie order: 30, 60 and 90 all rate 0 and 30 comes first, while reversing
        // puts 80 ahead of 20 and 50, so the whole result is flipped, ties included. By name,
        // "beta" precedes "Level A", which an ordinal comparison would not give.
        var shown = LevelListing.Filter(Ten, new LevelBrowser.LevelFilter(mode, null, reverse, false));
        Assert.Equal((first, last), (shown[0].id, shown[^1].id));
        Assert.Equal(10, shown.Count);
    }

    [Theory]
    [InlineData("abc", new[] { 50, 30 })]
    [InlineData("ABC", new[] { 50, 30 })]
    [InlineData("", new[] { 100, 90, 80, 70, 60, 50, 40, 30, 20, 10 })]
    [InlineData("nothing like it", new int[0])]
    [InlineData("MARA", new[] { 100, 90, 80, 70, 60, 40, 30, 20, 10 })]
    public void SearchMatchesNameOrAuthorWithoutRegardToCase(string query, int[] ids)
    {
        // "abc" finds 50 through its author and 30 through its name; an empty query keeps all ten.
        var shown = LevelListing.Filter(Ten, new LevelBrowser.LevelFilter(default, query, false, false));
        Assert.Equal(ids, shown.Select(l => l.id));
    }

    [Fact]
    public void ThePhoneFriendlyFilterKeepsThreeOfTenAndSaysSo()
    {
        var shown = LevelListing.Filter(Ten, new LevelBrowser.LevelFilter(default, null, false, true));
        Assert.Equal([90, 40, 20], shown.Select(l => l.id));
        Assert.Equal("3 / 10 levels", LevelListing.ResultsLine(shown.Count, Ten.Count));
    }

    [Fact]
    public void ListingRowsDecodeAndMalformedRowsAreLeftOut()
    {
        // Besides two good rows this holds a blank one, one with four columns, one with a
        // non-numeric id, and a trailing separator.
        var body = "7|2|Canyon|900|1|0|mara|3|1|1; ;8|2|Short row|100;x|2|Bad id|100|0|0|a|1|0|1;9|3|Wild|300|0|1|zed|9|0|0;";
        var levels = LevelListing.ParseLevels(body);
        Assert.Equal([7, 9], levels.Select(l => l.id));
        var canyon = levels[0];
        Assert.Equal((2, "Canyon", 900, true, false, "mara", 3, true, 1, false),
            (canyon.userID, canyon.name, canyon.length, canyon.certified, canyon.mobileFriendly, canyon.username, canyon.difficultyRating, canyon.completed, canyon.engine, canyon.downloaded));
        // The row says 9; ratings above the range are lowered to 5 and the row is kept.
        Assert.Equal(5, levels[1].difficultyRating);
    }

    [Fact]
    public void MergingMarksListedDownloadsAndDropsWhatTheServerNoLongerHas()
    {
        var database = new DownloadedLevelDatabase { levels = [new BrowserLevel { id = 7, name = "old name" }, new BrowserLevel { id = 99, name = "Gone" }] };
        var server = LevelListing.ParseLevels("7|2|Canyon|900|1|0|mara|3|0|1;8|2|Other|100|0|0|mara|1|0|1");
        var (levels, pruned) = LevelListing.Merge(server, database);
        Assert.Equal([(7, "Canyon", true), (8, "Other", false)], levels.Select(l => (l.id, l.name, l.downloaded)));
        Assert.Equal([99], pruned.Select(l => l.id));
        // Merge also edits the database passed in: 99 is removed from it as well as returned in
        // pruned.
        Assert.Equal([7], database.levels!.Select(l => l.id));
    }

    [Fact]
    public void WorkInProgressRowsSortByEditDateWithAnUnreadableDateAsTheOldest()
    {
        var levels = LevelListing.ParseWipLevels("1|Early|300|1|2024-01-05 10:00:00|1;2|Late|500|0|2025-03-04 17:05:00|1;3|Lost|200|2|not a date|1");
        Assert.Equal(LevelListing.UnknownEditDate, levels[2].lastEditedText);
        Assert.StartsWith("Last edited ", levels[1].lastEditedText);
        Assert.Equal([2, 1, 3], LevelListing.Filter(levels, default(LevelBrowser.WIPLevelFilter)).Select(l => l.id));
        Assert.Equal([3, 1, 2], LevelListing.Filter(levels, new LevelBrowser.WIPLevelFilter(default, null, true, false)).Select(l => l.id));
        // Only the row whose fourth column is 1 passes; 0 and 2 do not.
        Assert.Equal([1], LevelListing.Filter(levels, new LevelBrowser.WIPLevelFilter(default, null, false, true)).Select(l => l.id));
        // Length sorts shortest first, so reversing gives 500, 300, 200.
        Assert.Equal([2, 1, 3], LevelListing.Filter(levels, new LevelBrowser.WIPLevelFilter(LevelBrowser.WIPLevelFilter.SortMode.LevelLength, null, true, false)).Select(l => l.id));
    }
}
