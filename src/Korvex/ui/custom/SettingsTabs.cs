/*
 * Keeps two lists in step by index: tabs[i] stands for pageIds[i]. Select switches the page view
 * through PageSwitch, then repaints the tabs from the same index.
 */
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The settings panel's tabs: the chosen one is filled with the accent and its page shown.</summary>
public sealed class SettingsTabs : Component
{
    public PageView? view;
    public List<TextButton> tabs = [];
    public List<string> pageIds = [];
    /// <summary>
    /// -1 matches no valid index, so the first Select switches the page.
    /// </summary>
    public int selected = -1;

    public void Select(int index)
    {
        if (index < 0 || index >= pageIds.Count || view is null)
        {
            return;
        }
        // Choosing the current tab again leaves the page alone but still repaints the tabs below.
        if (index != selected)
        {
            view.SwitchTo(pageIds[index]);
        }
        selected = index;
        for (var i = 0; i < tabs.Count; i++)
        {
            var on = i == index;
            if (tabs[i].GetComponent<Image>() is { } bg)
            {
                bg.color = on ? WidgetFactory.Accent : WidgetFactory.Quiet;
            }
            var ink = on ? Color.white : WidgetFactory.Accent;
            if (tabs[i].text is { } t)
            {
                t.color = ink;
            }
            if (tabs[i].icon is { } ic)
            {
                ic.color = ink;
            }
        }
    }
}
