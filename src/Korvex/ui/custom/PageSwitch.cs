namespace Brenmoor.LucentUI.Custom;

/// <summary>Moving a page view to one page: the pages on show slide out as the chosen one slides in.</summary>
public static class PageSwitch
{
    public static void SwitchTo(this PageView view, string id)
    {
        foreach (var page in view.pages)
        {
            if (page.id != id && page.currentState == State.Shown)
            {
                view.HidePage(page);
            }
        }
        view.ShowPage(id);
    }
}
