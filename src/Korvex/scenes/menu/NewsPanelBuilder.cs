using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The content of the news panel: the server's news cards, which load themselves when the menu starts.</summary>
public static class NewsPanelBuilder
{
    /// <summary>Builds into <paramref name="body"/> of the given size; returns the column the cards go in.</summary>
    public static RectTransform Build(RectTransform body, Vector2 size, MenuVariant variant)
    {
        var content = WidgetFactory.ScrollList(WidgetFactory.At("NewsView", body.transform, 0f, 0f, size.X, size.Y), "Cards", 12f);
        WidgetFactory.Card(content.transform, "WelcomeCard", Vector2.Zero, new Vector2(size.X, 128f),
            c => c.SetContent("Welcome to Korvex", "Steer down the lane, dodge what kills and reach the finish. Press <b>Play</b> to start.", "",
                Sprite.VerticalGradient(Color.Html("#7C5CFF"), Color.Html("#38BDF8"))));
        WidgetFactory.Card(content.transform, "TipCard", Vector2.Zero, new Vector2(size.X, 128f),
            c => c.SetContent("Tip", "Steer with <b>A</b>/<b>D</b> or the arrows, jump with <b>Space</b> where the level allows it.", "",
                Sprite.VerticalGradient(Color.Html("#FFB547"), Color.Html("#FF6B8B"))));
        return content;
    }
}
