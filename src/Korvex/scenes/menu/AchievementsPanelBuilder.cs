/*
 * Stacks one row per entry of Achievements.All in the panel body and registers its changeable
 * parts with an AchievementsList placed on the popup. Rows start out locked and the summary blank;
 * the list component holds the references needed to update them. The mobile variant uses the same
 * layout with taller rows and larger text.
 */
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The content of the achievements panel: one row per achievement, locked or unlocked, and how many are done.</summary>
public static class AchievementsPanelBuilder
{
    public static AchievementsList Build(MenuPanel panel, MenuVariant variant)
    {
        var mobile = variant == MenuVariant.Mobile;
        var body = panel.body.transform;
        var width = panel.bodySize.X;
        var rowHeight = mobile ? 150f : 118f;
        var gap = 14f;
        var list = panel.popup.entity.AddComponent<AchievementsList>();
        list.summary = MenuPanel.Note(body, "Summary", "", 8f, 0f, width - 16f, 36f, mobile ? 26f : 22f);
        // The summary is 36 high, and a gap of 14 follows it.
        var y = 50f;
        foreach (var info in Achievements.All)
        {
            var row = WidgetFactory.At("Achievement " + info.id, body, 0f, y, width, rowHeight);
            UIElements.AddImage(row, WidgetFactory.Quiet, 24f).raycastTarget = false;
            // Leaves 18 above and below the badge: a row of 118 gets a badge of 82.
            var size = rowHeight - 36f;
            var badge = WidgetFactory.At("Badge", row.transform, 18f, 18f, size, size);
            // Half the side as radius makes the badge round.
            var badgeImage = UIElements.AddImage(badge, WidgetFactory.Quiet, size / 2f);
            badgeImage.raycastTarget = false;
            var glyph = WidgetFactory.Icon(UIElements.CreateStretched("Glyph", badge.transform), MaterialIcon.Lock, size * 0.55f, WidgetFactory.Accent);
            var textX = 18f + size + 24f;
            // Title and description stop 300 short of the right edge. The state label starts at
            // 290 from that edge, which leaves 10 between them.
            var title = WidgetFactory.Label(WidgetFactory.At("Title", row.transform, textX, 16f, width - textX - 300f, rowHeight * 0.42f), info.title, mobile ? 34f : 28f, 700);
            title.raycastTarget = false;
            var text = WidgetFactory.Label(WidgetFactory.At("Description", row.transform, textX, 16f + rowHeight * 0.42f, width - textX - 300f, rowHeight * 0.4f), info.description, mobile ? 26f : 21f, 400, TextAnchor.UpperLeft, 0.7f);
            text.raycastTarget = false;
            var state = WidgetFactory.Label(WidgetFactory.At("State", row.transform, width - 290f, 0f, 266f, rowHeight), "Locked", mobile ? 26f : 21f, 600, TextAnchor.MiddleRight, 0.75f);
            state.raycastTarget = false;
            list.rows.Add(new AchievementsList.Row { info = info, badge = badgeImage, glyph = glyph, state = state });
            y += rowHeight + gap;
        }
        return list;
    }
}
