/*
 * Slides pages past each other, the incoming one entering from one side and the outgoing one
 * leaving to the other. Once the starting frame ends, the listed pages are moved off-screen, so
 * one must be shown before it is seen. ShowNextPage swaps two pages in one call, while the
 * ShowPage overloads only bring a page in and leave hiding the old one to the caller.
 */
using System.Collections;
using Korvex.Engine.Core;

namespace Brenmoor.LucentUI;

/// <summary>Pages that replace each other by sliding, with an optional back button that each page asks for.</summary>
public sealed class PageView : Component
{
    public Direction from = Direction.Right;
    public Direction to = Direction.Left;
    public List<Page> pages = [];
    public Entity? backButton;
    private int currentPageIndex;

    internal int CurrentPageIndex => currentPageIndex;

    protected override void Start() => StartRoutine(VanishAtEndOfFrame());

    private IEnumerator VanishAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        VanishAllPages();
    }

    public void ShowNextPage()
    {
        if (pages.Count == 0)
        {
            return;
        }
        currentPageIndex++;
        // With three pages, index 2 becomes 3, fails this test and wraps to 0, and the last page
        // slides out.
        if (currentPageIndex < pages.Count)
        {
            ShowPage(pages[currentPageIndex]);
            pages[currentPageIndex - 1].SlideOut(to);
        }
        else
        {
            currentPageIndex = 0;
            ShowPage(pages[0]);
            pages[^1].SlideOut(to);
        }
    }

    public void ShowPage(Page page)
    {
        page.SlideIn(from);
        UpdateBackButton(page);
    }

    /// <summary>
    /// Ids match case-sensitively and the first match wins; an unknown id leaves the index and back
    /// button unchanged.
    /// </summary>
    public void ShowPage(string id)
    {
        var index = pages.FindIndex(p => string.Equals(p.id, id, StringComparison.Ordinal));
        if (index < 0)
        {
            Log.Warning($"{name} has no page \"{id}\"");
            return;
        }
        pages[index].SlideIn(from);
        currentPageIndex = index;
        UpdateBackButton(pages[index]);
    }

    public void HidePage(Page page) => page.SlideOut(to);

    public void HidePage(string id)
    {
        var page = pages.Find(p => string.Equals(p.id, id, StringComparison.Ordinal));
        if (page is null)
        {
            Log.Warning($"{name} has no page \"{id}\"");
            return;
        }
        page.SlideOut(to);
    }

    /// <summary>
    /// Sets positions directly, with no tween and no change to the pages' visibility state.
    /// </summary>
    public void VanishAllPages()
    {
        foreach (var p in pages)
        {
            p.Vanish(to);
        }
    }

    public void HideAllPages()
    {
        foreach (var p in pages)
        {
            p.SlideOut(to);
        }
    }

    private void UpdateBackButton(Page page) => backButton?.SetActive(page.showBackButton);
}
