using System.Globalization;
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The content of the play panel: the shipped levels and the downloaded ones, one row each, ready to play. The
/// level browser replaces this list with the server's levels.
/// </summary>
public static class LevelBrowserPanelBuilder
{
    private static readonly string[] DifficultyColours = ["#4FD1C5", "#4FD1C5", "#5B7CFA", "#FFB547", "#FF7A59", "#FF5C7A"];

    public static void Build(MenuPanel panel, MenuVariant variant)
    {
        var size = panel.bodySize;
        var rowHeight = variant == MenuVariant.Mobile ? 104f : 86f;
        var content = WidgetFactory.ScrollList(WidgetFactory.At("LevelList", panel.body.transform, 0f, 0f, size.X, size.Y), "Rows", 10f);
        content.entity.GetComponent<VerticalLayoutGroup>()!.padding = new RectOffset(6, 6, 6, 6);

        var levels = MenuLevels.Collect();
        var shipped = levels.Where(l => !l.downloaded).ToList();
        var downloaded = levels.Where(l => l.downloaded).ToList();
        Section(content.transform, "ShippedHeader", "Korvex levels", size.X);
        var number = 1;
        foreach (var level in shipped)
        {
            panel.stops.Add(Row(content.transform, level, number++, size.X - 12f, rowHeight));
        }
        if (shipped.Count == 0)
        {
            Empty(content.transform, "NoShipped", $"No levels were found in {SampleLevels.Folder}.", size.X);
        }
        Section(content.transform, "DownloadedHeader", downloaded.Count == 0 ? "Downloaded" : string.Format(CultureInfo.InvariantCulture, "Downloaded  <font-weight=500><color=#8A94B8>{0}</color></font-weight>", downloaded.Count), size.X);
        foreach (var level in downloaded)
        {
            panel.stops.Add(Row(content.transform, level, number++, size.X - 12f, rowHeight));
        }
        if (downloaded.Count == 0)
        {
            Empty(content.transform, "NoDownloads", "Levels you download from the level browser show up here, and stay playable offline.", size.X);
        }
    }

    private static void Section(Transform parent, string name, string text, float width)
    {
        var rt = WidgetFactory.At(name, parent, 0f, 0f, width, 48f);
        var t = WidgetFactory.Label(UIElements.CreateStretched("Text", rt.transform, 8f, 0f, 8f, 0f), "<b>" + text + "</b>", 22f, 700, TextAnchor.LowerLeft, 0.65f);
        t.raycastTarget = false;
    }

    private static void Empty(Transform parent, string name, string text, float width)
    {
        var rt = WidgetFactory.At(name, parent, 0f, 0f, width, 56f);
        MenuPanel.Note(rt.transform, "Text", text, 8f, 8f, width - 16f, 48f, 20f);
    }

    private static ListRowButton Row(Transform parent, MenuLevel level, int number, float width, float height)
    {
        var rt = WidgetFactory.At("Level" + number, parent, 0f, 0f, width, height);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.entity.SetActive(false);
        var bg = UIElements.AddImage(rt, WidgetFactory.Quiet, 22f);
        var tone = Color.Html(DifficultyColours[Math.Clamp(level.difficulty, 0, 5)]);
        var chip = WidgetFactory.At("Chip", rt.transform, 16f, (height - 56f) / 2f, 56f, 56f);
        UIElements.AddImage(chip, tone, 18f).raycastTarget = false;
        var chipIcon = level.downloaded ? MaterialIcon.Download : MaterialIcon.Flag;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", chip.transform), chipIcon, 30f, Color.white);

        var name = WidgetFactory.Label(WidgetFactory.At("Name", rt.transform, 92f, height / 2f - 36f, width - 420f, 40f), level.name, 26f, 700, TextAnchor.LowerLeft);
        name.wrap = false;
        name.raycastTarget = false;
        var facts = new List<string>();
        if (level.author.Length > 0)
        {
            facts.Add("by " + level.author);
        }
        if (level.length > 0)
        {
            facts.Add(string.Format(CultureInfo.InvariantCulture, "{0} m", level.length));
        }
        if (level.jumping)
        {
            facts.Add("jumping");
        }
        var sub = WidgetFactory.Label(WidgetFactory.At("Facts", rt.transform, 92f, height / 2f + 2f, width - 420f, 30f), string.Join("  ·  ", facts), 18f, 500, TextAnchor.UpperLeft, 0.6f);
        sub.wrap = false;
        sub.raycastTarget = false;

        // Difficulty as five stars, lit up to the level's rating.
        for (var i = 0; i < 5; i++)
        {
            var star = WidgetFactory.At("Star" + i, rt.transform, width - 290f + i * 34f, (height - 32f) / 2f, 32f, 32f);
            if (i < level.difficulty)
            {
                WidgetFactory.Icon(star, MaterialIcon.Star, 28f, tone);
            }
            else
            {
                WidgetFactory.ThemedIcon(star, MaterialIcon.Star, 28f, 0.18f);
            }
        }
        var play = WidgetFactory.At("PlayIcon", rt.transform, width - 84f, (height - 56f) / 2f, 56f, 56f);
        UIElements.AddImage(play, WidgetFactory.Accent, 28f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", play.transform), MaterialIcon.PlayArrow, 34f, Color.white);

        var row = rt.entity.AddComponent<ListRowButton>();
        row.background = bg;
        row.onClick.AddListener(() =>
        {
            // One start per choice: the scene is already on its way.
            if (row.interactable)
            {
                row.interactable = false;
                MenuLevels.Play(level);
            }
        });
        rt.entity.SetActive(true);
        return row;
    }
}
