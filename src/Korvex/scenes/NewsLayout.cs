using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The news panel's feed: a scrolling column of cards and the icon of each news kind the server uses.</summary>
public static class NewsLayout
{
    public const float CardHeight = 148f;

    /// <summary>
    /// Puts a <see cref="NewsFeed"/> on <paramref name="panelEntity"/> (the entity of the news panel, which
    /// it slides in once the cards are built), filling the column made in <paramref name="body"/>.
    /// </summary>
    public static NewsFeed Build(Entity panelEntity, RectTransform body, Vector2 size, bool showPanelOnLoad = true)
    {
        var list = WidgetFactory.ScrollList(WidgetFactory.At("NewsView", body.transform, 0f, 0f, size.X, size.Y), "Cards", 12f);
        var feed = panelEntity.AddComponent<NewsFeed>();
        feed.newsCardTemplate = CardTemplate(size.X);
        feed.newsList = list.transform;
        feed.showPanelOnLoad = showPanelOnLoad;
        feed.newsTypeIcons = Icons();
        return feed;
    }

    public static NewsFeed.NewsTypeIcon[] Icons() =>
    [
        new("NEWS", Sprite.VerticalGradient(Color.Html("#7C5CFF"), Color.Html("#38BDF8"))),
        new("UPDATE", Sprite.VerticalGradient(Color.Html("#34D399"), Color.Html("#0EA5E9"))),
        new("EVENT", Sprite.VerticalGradient(Color.Html("#FFB547"), Color.Html("#FF6B8B"))),
        new(NewsFeed.FallbackKind, Sprite.VerticalGradient(Color.Html("#FF5A5F"), Color.Html("#B91C1C"))),
    ];

    /// <summary>The card every news entry is copied from: made off-scene, live only in its copies.</summary>
    public static Entity CardTemplate(float width)
    {
        var holder = Entity.CreateTemplate("CardTemplates");
        holder.AddComponent<RectTransform>();
        var card = WidgetFactory.Card(holder.transform, "NewsCard", Vector2.Zero, new Vector2(width, CardHeight));
        // The menu's news column is narrow, so the title takes the whole top line and the date sits under the
        // text at the right, where the "g" form of any culture fits on one line.
        const float dateWidth = 220f;
        const float dateHeight = 26f;
        var title = card.titleText!.rectTransform;
        title.sizeDelta = new Vector2(width - CardHeight - 16f, title.sizeDelta.Y);
        var date = card.dateText!.rectTransform;
        date.anchoredPosition = new Vector2(width - dateWidth - 14f, -(CardHeight - dateHeight - 10f));
        date.sizeDelta = new Vector2(dateWidth, dateHeight);
        card.dateText.wrap = false;
        var body = card.contentText!.rectTransform;
        body.sizeDelta = new Vector2(body.sizeDelta.X, CardHeight - 48f - dateHeight - 12f);
        return card.entity;
    }
}
