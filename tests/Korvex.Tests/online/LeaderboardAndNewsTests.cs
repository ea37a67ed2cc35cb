/*
 * Builds the leaderboard and the news feed as interface entities on a test canvas, lets them fetch
 * their data and reads the resulting texts, colours and icons. The ranking tests write plays
 * straight into the server's store, call RefreshLeaderboard and wait for the rows. The news tests
 * go through Feed, where activating the panel is what starts the loading. Nothing arrives until
 * frames are run, so a test waits with FrameLoop.RunUntil before it asserts. Failures and odd
 * input come from a closed port or a small canned server set through GlobalManager.Initialise.
 */
using System.Globalization;
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Tests.Net;
using Korvex.Engine.UI;
using Korvex.Server.Storage;
using Korvex.Testing;

namespace Korvex.Tests.Online;

/// <summary>The menu's leaderboard and news feed, built as the menu builds them, against the real server on 127.0.0.1.</summary>
public sealed class LeaderboardAndNewsTests : IAsyncLifetime
{
    private OnlineGame game = null!;
    private LucentUIManager manager = null!;
    private Canvas canvas = null!;

    public async Task InitializeAsync()
    {
        // The game comes first because the canvas and the manager live in its host. One frame is
        // run before a test builds anything on them.
        game = await OnlineGame.StartAsync();
        canvas = UIElements.CreateCanvas("Canvas");
        manager = Korvex.Tests.UI.LucentFixture.CreateManager(canvas);
        game.Host.RunFrame();
    }

    public async Task DisposeAsync() => await game.DisposeAsync();

    private RectTransform Body() => UIElements.CreateRect("Body", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 700f));

    /// <summary>
    /// Zero and negative numbers get no suffix. Numbers ending in 11, 12 or 13 take "th" even above
    /// a hundred, so 111 and 112 differ from 101, which follows its last digit.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(101, "st")]
    [InlineData(111, "th")]
    [InlineData(112, "th")]
    public void Ordinals(int num, string suffix) => Assert.Equal(suffix, Leaderboard.GetOrdinal(num));

    /// <summary>
    /// One win in 8 games is 12.5 percent, which rounding to even would turn into 12, so that row
    /// proves the rule; 7 in 8 is 87.5 and gives 88 either way. With no games played there is
    /// nothing to divide by, and a dash is shown.
    /// </summary>
    [Theory]
    [InlineData(8, 7, "88")]
    [InlineData(8, 1, "13")]
    [InlineData(3, 3, "100")]
    [InlineData(5, 0, "0")]
    [InlineData(0, 0, "–")]
    public void Win_rates_round_halves_away_from_zero(int played, int won, string rate) => Assert.Equal(rate, LeaderboardItem.WinRate(played, won));

    [Fact]
    public async Task The_ranking_shows_places_medals_the_players_own_row_in_bold_and_win_rates()
    {
        var me = long.Parse(game.SignUpAndSignIn("board@example.org", "BoardRunner", "Lane-Runner-9"), CultureInfo.InvariantCulture);
        var level = await game.PublishAsync(me, new global::Korvex.Level { length = 100, tiles = [] });
        async Task Plays(long user, int played, int won)
        {
            // The first of the plays are the wins, so 8 played and 7 won leaves only the last one
            // lost. The loop index also gives the plays of one user different times.
            for (var i = 0; i < played; i++)
            {
                await game.Store.RecordPlayAsync(new ReportedPlay(user, level, i < won, 2, null), 1000L + i);
            }
        }
        await Plays(await game.AddPlayerAsync("SevenOfEight"), 8, 7);
        await Plays(await game.AddPlayerAsync("FiveOfFive"), 5, 5);
        await Plays(await game.AddPlayerAsync("ThreeOfThree"), 3, 3);
        // The wins are 7, 5, 3 and 1, which is the expected order. Sorting by games played would
        // lift this player above FiveOfFive, and sorting by win rate would move SevenOfEight below
        // the two perfect records.
        await Plays(me, 8, 1);

        var board = LeaderboardLayout.Build(Body(), new Vector2(1000f, 700f));
        game.Host.RunFrame();
        board.RefreshLeaderboard();
        var list = board.itemList!;
        // Five children are the header and the four players.
        Assert.True(FrameLoop.RunUntil(game.Host, () => list.childCount == 5, 20));

        Assert.Equal(Leaderboard.HeaderName, list.GetChild(0).entity.name);
        var rows = list.Children.Skip(1).Select(t => t.entity.GetComponent<LeaderboardItem>()!).ToArray();
        Assert.Equal(["1<size=24>st</size>", "2<size=24>nd</size>", "3<size=24>rd</size>", "4<size=24>th</size>"], rows.Select(r => r.placeText!.text));
        Assert.Equal([LeaderboardLayout.Gold, LeaderboardLayout.Silver, LeaderboardLayout.Bronze], rows.Take(3).Select(r => r.placeText!.color));
        // Medal colours are fixed, so those three texts must carry no ThemeableElement that could
        // recolour them. The fourth place has one and takes the manager's dark colour while
        // keeping its own alpha.
        Assert.All(rows.Take(3), r => Assert.Null(r.placeText!.GetComponent<ThemeableElement>()));
        var themed = rows[3].placeText!.GetComponent<ThemeableElement>()!;
        Assert.Equal(ThemeableElement.ThemeMode.OppositeToTheme, themed.themeMode);
        Assert.Equal(manager.darkColour.WithAlpha(rows[3].placeText!.color.a), rows[3].placeText!.color);

        Assert.Equal(["SevenOfEight", "FiveOfFive", "ThreeOfThree", "<font-weight=700>BoardRunner</font-weight>"], rows.Select(r => r.usernameText!.text));
        Assert.Equal("<size=20>played</size> <font-weight=700>8</font-weight> <size=20>games</size>\n"
            + "<size=20>won</size> <font-weight=700>7</font-weight> <size=20>games</size> (<font-weight=700>88%</font-weight>)", rows[0].statsLeftText!.text);
        Assert.EndsWith("(<font-weight=700>13%</font-weight>)", rows[3].statsLeftText!.text, StringComparison.Ordinal);
        // The 16 gems are eight plays with 2 gems each, so the lost game counts here too.
        Assert.Equal("<size=20>collected</size> <font-weight=700>16</font-weight> <size=20>gems</size>\n"
            + "<size=20>uploaded</size> <font-weight=700>0</font-weight> <size=20>levels</size>", rows[0].statsRightText!.text);
        // The signed-in player published the one level that was played, so this row has an upload
        // where the first row has 0.
        Assert.Contains("<font-weight=700>1</font-weight> <size=20>levels</size>", rows[3].statsRightText!.text, StringComparison.Ordinal);

        // A second refresh starts again from the header alone.
        board.RefreshLeaderboard();
        // The frame is run before the wait so that the five children of the first refresh do not
        // satisfy it at once.
        game.Host.RunFrame();
        Assert.True(FrameLoop.RunUntil(game.Host, () => list.childCount == 5, 20));
    }

    [Fact]
    public void A_refused_ranking_leaves_only_the_header_and_logs_the_status()
    {
        var lines = new List<string>();
        Log.messageLogged += (_, m) => lines.Add(m);
        // Only the first address moves to a port nobody listens on, so the ranking request cannot
        // connect. The wait below ends at the log line with status -1000, and by then no row may
        // have been added to the header.
        GlobalManager.Initialise("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort(), game.Server.BaseUrl, game.Host.StorageFolder);
        var board = LeaderboardLayout.Build(Body(), new Vector2(1000f, 700f));
        game.Host.RunFrame();
        board.RefreshLeaderboard();
        Assert.True(FrameLoop.RunUntil(game.Host, () => lines.Any(l => l.StartsWith("Error -1000 : ", StringComparison.Ordinal)), 20));
        Assert.Equal(1, board.itemList!.childCount);
    }

    /// <summary>
    /// The entity stays inactive while its components are added and the layout is wired, so nothing
    /// starts half built. The last SetActive sets the feed going, so stored news and server
    /// addresses must be in place before this is called.
    /// </summary>
    private NewsFeed Feed(bool showPanelOnLoad)
    {
        var panelEntity = new Entity("NewsPanel", canvas.transform);
        panelEntity.SetActive(false);
        panelEntity.AddComponent<RectTransform>().sizeDelta = new Vector2(800f, 600f);
        panelEntity.AddComponent<Canvas>();
        panelEntity.AddComponent<Panel>();
        var body = UIElements.CreateRect("Body", panelEntity.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 600f));
        var feed = NewsLayout.Build(panelEntity, body, new Vector2(800f, 600f), showPanelOnLoad);
        panelEntity.SetActive(true);
        return feed;
    }

    /// <summary>
    /// Cards come back in child order, so the tests can check the order on screen.
    /// </summary>
    private static Card[] Cards(NewsFeed feed) => [.. feed.newsList!.Children.Select(c => c.entity.GetComponent<Card>()!)];

    [Fact]
    public async Task The_servers_news_become_cards_newest_first_and_the_panel_slides_in()
    {
        // The older item is stored first, so the expected order is not the order of insertion.
        await game.Store.AddNewsAsync(new DateTimeOffset(2021, 3, 4, 17, 5, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), "NEWS", "Welcome", "Run the <b>lane</b>.");
        await game.Store.AddNewsAsync(new DateTimeOffset(2021, 3, 5, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), "UPDATE", "Version 31", "New blocks.");
        var feed = Feed(showPanelOnLoad: true);
        var panel = feed.GetComponent<Panel>()!;

        Assert.True(FrameLoop.RunUntil(game.Host, () => panel.currentState == State.Shown, 20));
        var cards = Cards(feed);
        Assert.Equal(["Version 31", "Welcome"], cards.Select(c => c.titleText!.text));
        Assert.Equal("Run the <b>lane</b>.", cards[1].contentText!.text);
        // The stored time is 17:05 UTC and the card must show 17:05 as well, in the short format
        // of the current culture and with no shift to local time.
        Assert.Equal(new DateTime(2021, 3, 4, 17, 5, 0).ToString("g", CultureInfo.CurrentCulture), cards[1].dateText!.text);
        Assert.Same(feed.icons["UPDATE"], cards[0].iconImage!.sprite);
    }

    [Fact]
    public void Trailing_separators_unknown_kinds_bad_dates_and_short_entries_are_handled_and_the_panel_can_stay_hidden()
    {
        // Entries are split at the br tags and fields at the bars: date, kind, title, content.
        // Blank space at the start is ignored, the entry with three fields and the empty ones at
        // the end are dropped, and two cards remain. The second keeps its place although its date
        // and kind are unusable: it gets DateTime.MinValue and the fallback icon.
        using var feedServer = new LoopbackHttpServer(_ => CannedResponse.Text(
            "  \n2021-03-04 17:05:00|NEWS|One|First<br>yesterday-ish|MYSTERY|Two|Second<br>only|three|fields<br><br>"));
        GlobalManager.Initialise(feedServer.BaseAddress, feedServer.BaseAddress, game.Host.StorageFolder);
        var feed = Feed(showPanelOnLoad: false);
        var panel = feed.GetComponent<Panel>()!;

        Assert.True(FrameLoop.RunUntil(game.Host, () => Cards(feed).Length == 2, 20));
        // A further second of frames would give the panel time to slide in, so the last assertion
        // shows that it really stays hidden.
        game.Host.RunSeconds(1f);
        var cards = Cards(feed);
        Assert.Equal(["One", "Two"], cards.Select(c => c.titleText!.text));
        Assert.Same(feed.icons[NewsFeed.FallbackKind], cards[1].iconImage!.sprite);
        Assert.Equal(DateTime.MinValue.ToString("g", CultureInfo.CurrentCulture), cards[1].dateText!.text);
        Assert.NotEqual(State.Shown, panel.currentState);
    }

    [Fact]
    public void A_feed_that_cannot_be_fetched_still_slides_the_empty_panel_in()
    {
        GlobalManager.Initialise("http://127.0.0.1:" + LoopbackHttpServer.ClosedPort(), game.Server.BaseUrl, game.Host.StorageFolder);
        var feed = Feed(showPanelOnLoad: true);
        var panel = feed.GetComponent<Panel>()!;
        // The panel must appear even though the fetch fails, so its arrival marks the end of the
        // attempt and the empty card list can be checked.
        Assert.True(FrameLoop.RunUntil(game.Host, () => panel.currentState == State.Shown, 20));
        Assert.Empty(Cards(feed));
    }
}
