/*
 * Exercises a paged view that slides pages in from one side and out to the other, keeping an index
 * of the current page and switching a back button per page. Each test creates its own fixture and
 * gets a ready view from the View helper, which has already run two frames. Page states and the
 * index change inside the call to ShowPage, ShowNextPage or HidePage, while positions move only as
 * the host runs frames. That is why states are asserted straight after a call and resting
 * positions after a stretch of simulated time.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

public class PageViewTests
{
    /// <summary>
    /// Builds a 600 by 400 view with pages P0, P1 and so on. Only odd pages ask for the back
    /// button, so with three pages just P1 switches it on.
    /// </summary>
    private static PageView View(LucentFixture f, int count, out Entity back)
    {
        Entity? b = null;
        var view = f.Make<PageView>("View", new Vector2(600f, 400f), v =>
        {
            v.from = Direction.Right;
            v.to = Direction.Left;
            v.backButton = b;
        }, e =>
        {
            b = new Entity("Back", e.transform);
            b.AddComponent<RectTransform>();
            for (var i = 0; i < count; i++)
            {
                var pe = new Entity("Page" + i, e.transform);
                pe.AddComponent<RectTransform>().Stretch();
                var page = pe.AddComponent<Page>();
                page.id = "P" + i;
                page.properties = LucentFixture.Props;
                page.showBackButton = i % 2 == 1;
            }
        }, withCanvas: false);
        // The tests pair pages[i] with the id "P" + i, so this list has to keep creation order.
        view.pages = [.. view.GetComponentsInChildren<Page>()];
        // Assigned again after Make, so the view holds the button whichever of the two callbacks
        // ran first.
        view.backButton = b;
        back = b!;
        // Pages move to their exit side during these frames, and a test that skipped them would
        // read the untouched layout.
        f.Host.RunFrames(2);
        return view;
    }

    [Fact]
    public void PagesVanishToTheExitSideAfterTheFirstFrame()
    {
        using var f = new LucentFixture();
        var v = View(f, 2, out _);
        // The exit side is Left and the pages are stretched to a width of 600, hence x = -600.
        Assert.All(v.pages, p => Assert.Equal(new Vector2(-600f, 0f), p.GetComponent<RectTransform>()!.anchoredPosition));
        // Being moved out of sight does not count as a hide, so the state is still Uninitialised.
        Assert.All(v.pages, p => Assert.Equal(State.Uninitialised, p.currentState));
    }

    [Fact]
    public void ShowNextPageAdvancesAndWraps()
    {
        using var f = new LucentFixture();
        var v = View(f, 3, out var back);
        v.ShowPage("P0");
        f.Host.RunSeconds(0.3f);
        v.ShowNextPage();
        Assert.Equal(1, v.CurrentPageIndex);
        Assert.True(back.activeSelf);
        Assert.Equal(State.Shown, v.pages[1].currentState);
        Assert.Equal(State.Hidden, v.pages[0].currentState);
        // The shown page becomes the last child, which places it over its siblings.
        Assert.Same(v.pages[1].transform, v.transform.GetChild(v.transform.childCount - 1));
        // Two steps from index 1 go to 2 and then wrap to 0. P0 is even, so the back button goes
        // off again.
        v.ShowNextPage();
        v.ShowNextPage();
        Assert.Equal(0, v.CurrentPageIndex);
        Assert.False(back.activeSelf);
        Assert.Equal(new[] { State.Shown, State.Hidden, State.Hidden }, v.pages.Select(p => p.currentState).ToArray());
        f.Host.RunSeconds(0.3f);
        Assert.Equal(Vector2.Zero, v.pages[0].GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(new Vector2(-600f, 0f), v.pages[2].GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void OnePageViewSlidesItsPageOut()
    {
        using var f = new LucentFixture();
        var v = View(f, 1, out _);
        v.ShowPage(v.pages[0]);
        // With one page the next index wraps to the page already showing, and that page ends up
        // Hidden.
        v.ShowNextPage();
        Assert.Equal(0, v.CurrentPageIndex);
        Assert.Equal(State.Hidden, v.pages[0].currentState);
    }

    [Fact]
    public void ShowPageByIdSetsTheIndexButByPageDoesNot()
    {
        using var f = new LucentFixture();
        var v = View(f, 3, out _);
        // Showing by page object leaves the index at 0. Only the id overload looks up and stores
        // the index, and an unknown id leaves it as it was.
        v.ShowPage(v.pages[2]);
        Assert.Equal(0, v.CurrentPageIndex);
        v.ShowPage("P1");
        Assert.Equal(1, v.CurrentPageIndex);
        v.ShowPage("missing");
        Assert.Equal(1, v.CurrentPageIndex);
        v.HidePage("P1");
        Assert.Equal(State.Hidden, v.pages[1].currentState);
    }

    [Fact]
    public void PagesFollowGameTime()
    {
        using var f = new LucentFixture();
        var v = View(f, 2, out _);
        // Set after the view has settled. ShowPage puts the page at its entry side, x = +600 for
        // Right, and at scale 0 half a second of host time leaves it there.
        Time.timeScale = 0f;
        v.ShowPage("P0");
        f.Host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(600f, 0f), v.pages[0].GetComponent<RectTransform>()!.anchoredPosition);
        Time.timeScale = 1f;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, v.pages[0].GetComponent<RectTransform>()!.anchoredPosition);
    }
}
