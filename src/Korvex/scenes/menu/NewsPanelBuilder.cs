using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The content of the news panel: the server's news cards, which load themselves when the menu starts.</summary>
public static class NewsPanelBuilder
{
    /// <summary>
    /// Builds into <paramref name="body"/> of the given size; returns the column the cards go in. The panel
    /// waits hidden until its cards are built, and then its feed slides it in.
    /// </summary>
    public static RectTransform Build(Panel panel, RectTransform body, Vector2 size, MenuVariant variant)
    {
        panel.defaultState = State.Hidden;
        return NewsLayout.Build(panel.entity, body, size).newsList!.entity.GetComponent<RectTransform>()!;
    }
}
