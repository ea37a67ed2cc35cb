/*
 * Builds the template entities for the level browsers' lists: cards and rows for levels, for work
 * in progress and for the entry that creates a level. The public methods get an entity from Root,
 * place its parts at offsets computed from the given width, then attach the item component and
 * hand it the parts it has to change. Level labels start empty and progress bars hidden, so a
 * fresh copy shows no level until its item component is filled. The offsets are computed once, so
 * another width needs another template.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The browsers' item templates: a card and a compact row per kind of item, made off-scene and copied as the list needs them.</summary>
public static class LevelBrowserItemTemplates
{
    /// <summary>
    /// Used both to draw the circle and to place it 20 from the right edge and centred in height.
    /// </summary>
    private const float PlayButtonSize = 60f;

    public static Entity LevelCard(float width)
    {
        const float h = 150f;
        var (root, rt) = Root("LevelCard", width, h);
        var bg = UIElements.AddImage(rt, WidgetFactory.Quiet, 24f);
        // A transparent layer between the background and the content, handed to the item as
        // tintImage so it can colour the whole card. It does not catch the pointer, which leaves
        // that to the background.
        var tint = UIElements.AddImage(UIElements.CreateStretched("Tint", rt.transform), Color.clear, 24f);
        tint.raycastTarget = false;
        var swatch = WidgetFactory.At("Theme", rt.transform, 16f, 16f, h - 32f, h - 32f);
        var swatchImage = UIElements.AddImage(swatch, WidgetFactory.Accent, 20f);
        swatchImage.raycastTarget = false;
        var glyph = WidgetFactory.Icon(UIElements.CreateStretched("Glyph", swatch.transform), MaterialIcon.Flag, 48f, Color.white.WithAlpha(0.9f));
        glyph.raycastTarget = false;
        // The swatch ends at 16 + 118 = 134, so the texts start 20 after it.
        var x = h + 4f;
        // Name and author stop 330 before the right edge, 10 short of where the status icons
        // begin.
        var name = Text(rt, "Name", x, 18f, width - x - 330f, 44f, 30f, 800);
        var author = Text(rt, "Author", x, 64f, width - x - 330f, 30f, 20f, 500, 0.7f);
        var length = Text(rt, "Length", x, 102f, 110f, 30f, 20f, 700);
        var stars = Stars(rt, x + 110f, 102f, 150f, 30f, 22f);
        var themeName = Text(rt, "ThemeName", x + 270f, 102f, 220f, 30f, 19f, 500, 0.6f);
        // Four icons of 40 with gaps of 8 take 184, so they end 136 before the right edge, clear
        // of the play circle that starts 80 before it.
        var icons = Icons(rt, width - 320f, (h - 40f) / 2f, 40f);
        PlayCircle(rt, width - 20f - PlayButtonSize, (h - PlayButtonSize) / 2f);
        var item = LevelItem(root, bg, tint, (name, author, length, stars), icons, ProgressBar(rt, width, h));
        // Only the card has theme parts; on a row these three members keep their defaults.
        item.themeSwatch = swatchImage;
        item.themeText = themeName;
        item.themeGlyph = glyph;
        return root;
    }

    public static Entity LevelRow(float width)
    {
        const float h = 72f;
        var (root, rt) = Root("LevelRow", width, h);
        var bg = UIElements.AddImage(rt, WidgetFactory.Quiet, 18f);
        var tint = UIElements.AddImage(UIElements.CreateStretched("Tint", rt.transform), Color.clear, 18f);
        tint.raycastTarget = false;
        // Name, author and length are placed by shares of the width, so the columns line up from
        // row to row.
        var name = Text(rt, "Name", 22f, 0f, width * 0.4f, h, 24f, 700);
        var author = Text(rt, "Author", width * 0.42f, 0f, width * 0.2f, h, 19f, 500, 0.7f);
        var length = Text(rt, "Length", width * 0.62f, 0f, 90f, h, 19f, 700);
        var stars = Stars(rt, width * 0.62f + 90f, 0f, 120f, h, 19f);
        // Four icons of 34 with gaps of 8 take 160, which leaves 36 at the right edge. A row has
        // no play circle to make room for.
        var icons = Icons(rt, width - 196f, (h - 34f) / 2f, 34f);
        LevelItem(root, bg, tint, (name, author, length, stars), icons, ProgressBar(rt, width, h));
        return root;
    }

    /// <summary>
    /// Makes both the card and the row for an unfinished level. The compact form puts everything on
    /// one line and drops the circle; the card puts length and date under the name.
    /// </summary>
    public static Entity WipItem(float width, bool compact)
    {
        var h = compact ? 72f : 150f;
        var (root, rt) = Root(compact ? "WipRow" : "WipCard", width, h);
        var bg = UIElements.AddImage(rt, WidgetFactory.Quiet, compact ? 18f : 24f);
        var x = compact ? 22f : 30f;
        var name = compact ? Text(rt, "Name", x, 0f, width * 0.45f, h, 24f, 700) : Text(rt, "Name", x, 22f, width - 260f, 44f, 30f, 800);
        var length = compact ? Text(rt, "Length", width * 0.48f, 0f, 100f, h, 19f, 700) : Text(rt, "Length", x, 86f, 120f, 34f, 21f, 700);
        var date = compact ? Text(rt, "Edited", width * 0.48f + 100f, 0f, width * 0.4f, h, 19f, 500, 0.7f) : Text(rt, "Edited", x + 130f, 86f, width - 420f, 34f, 20f, 500, 0.7f);
        // On a card the mark ends 130 before the right edge, clear of the circle; on a row it ends
        // 30 before it.
        var check = WidgetFactory.At("Completable", rt.transform, width - (compact ? 70f : 170f), (h - 40f) / 2f, 40f, 40f);
        WidgetFactory.Icon(check, MaterialIcon.Check, 32f, Color.Html("#3DD68C"));
        check.GetComponent<Text>()!.raycastTarget = false;
        if (!compact)
        {
            PlayCircle(rt, width - 20f - PlayButtonSize, (h - PlayButtonSize) / 2f, MaterialIcon.Construction);
        }
        var bar = ProgressBar(rt, width, h);
        var item = root.AddComponent<WIPLevelBrowserItem>();
        item.background = bg;
        item.levelNameText = name;
        item.levelLengthText = length;
        item.dateEditedText = date;
        // The item gets the entity rather than the glyph, so the whole mark can be switched on and
        // off.
        item.completableIcon = check.entity;
        item.progressBar = bar;
        return root;
    }

    public static Entity CreateItem(float width, bool compact)
    {
        var h = compact ? 72f : 110f;
        var (root, rt) = Root(compact ? "CreateRow" : "CreateCard", width, h);
        var bg = UIElements.AddImage(rt, WidgetFactory.Accent.WithAlpha(0.85f), compact ? 18f : 24f);
        var icon = WidgetFactory.At("Icon", rt.transform, 24f, (h - 48f) / 2f, 48f, 48f);
        WidgetFactory.Icon(icon, MaterialIcon.Construction, 40f, Color.white);
        var text = WidgetFactory.At("Text", rt.transform, 90f, 0f, width - 120f, h);
        var t = UIElements.AddText(text, "<b>Create a new level</b>", compact ? 24f : 28f, Color.white, TextAnchor.MiddleLeft, 700);
        t.raycastTarget = false;
        var item = root.AddComponent<WIPLevelCreateItem>();
        item.background = bg;
        // Must equal the colour the background starts with, or the item would change shade after
        // its first hover.
        item.normalColour = WidgetFactory.Accent.WithAlpha(0.85f);
        item.hoverColour = WidgetFactory.Accent;
        item.text = text.entity;
        return root;
    }

    /// <summary>
    /// Attaches the component shared by card and row and hands over the parts. Both tuples are
    /// unpacked by position, so their order must match what the callers pass and what Icons
    /// returns.
    /// </summary>
    private static LevelBrowserItem LevelItem(Entity root, Image background, Image tint, (Text name, Text author, Text length, Text stars) texts,
        (Entity, Entity, Entity, Entity) icons, Image progressBar)
    {
        var item = root.AddComponent<LevelBrowserItem>();
        item.background = background;
        item.tintImage = tint;
        (item.levelNameText, item.levelAuthorText, item.levelLengthText, item.difficultyText) = texts;
        (item.completedIcon, item.certifiedIcon, item.downloadedIcon, item.mobileFriendlyIcon) = icons;
        item.progressBar = progressBar;
        return item;
    }

    /// <summary>
    /// Creates the template entity with its size. The RectTransform comes back with it because
    /// callers attach the visible parts to it.
    /// </summary>
    private static (Entity, RectTransform) Root(string name, float width, float height)
    {
        var root = Entity.CreateTemplate(name);
        var rt = root.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(width, height);
        // Reached with the arrow keys from the search field and from each other, not with Tab.
        root.AddComponent<NavigationalElement>();
        return (root, rt);
    }

    /// <summary>
    /// An empty label on one line: wrapping is off so that a long name cannot spill into the line
    /// below.
    /// </summary>
    private static Text Text(RectTransform parent, string name, float x, float y, float w, float h, float size, int weight, float alpha = 1f)
    {
        var t = WidgetFactory.Label(WidgetFactory.At(name, parent.transform, x, y, w, h), "", size, weight, TextAnchor.MiddleLeft, alpha);
        t.wrap = false;
        t.raycastTarget = false;
        return t;
    }

    // Gold whatever the interface theme, so it is not one of the themed inks.
    private static Text Stars(RectTransform parent, float x, float y, float w, float h, float size)
    {
        var t = UIElements.AddText(WidgetFactory.At("Difficulty", parent.transform, x, y, w, h), "", size, Color.Html("#F5A524"), TextAnchor.MiddleLeft, 700);
        t.wrap = false;
        t.raycastTarget = false;
        return t;
    }

    // Completed, certified, downloaded, phone friendly, left to right.
    private static (Entity, Entity, Entity, Entity) Icons(RectTransform parent, float x, float y, float size)
    {
        // The order here is the order of the returned tuple, which LevelItem assigns to completed,
        // certified, downloaded and mobile friendly. Moving an entry would give an item the wrong
        // icon.
        var glyphs = new[] { (MaterialIcon.Flag, "#3DD68C"), (MaterialIcon.AutoAwesome, "#FFB547"), (MaterialIcon.Download, "#5B7CFA"), (MaterialIcon.Vibration, "#4FD1C5") };
        var made = new Entity[4];
        for (var i = 0; i < 4; i++)
        {
            // Steps by the size plus 8: icons of 40 sit at offsets 0, 48, 96 and 144.
            var at = WidgetFactory.At("Icon" + i, parent.transform, x + i * (size + 8f), y, size, size);
            WidgetFactory.Icon(at, glyphs[i].Item1, size * 0.8f, Color.Html(glyphs[i].Item2)).raycastTarget = false;
            made[i] = at.entity;
        }
        return (made[0], made[1], made[2], made[3]);
    }

    /// <summary>
    /// Draws a round badge with a glyph; a null icon means the play arrow. It is decoration only:
    /// neither part catches the pointer, so it has no click of its own.
    /// </summary>
    private static void PlayCircle(RectTransform parent, float x, float y, string? icon = null)
    {
        var play = WidgetFactory.At("PlayIcon", parent.transform, x, y, PlayButtonSize, PlayButtonSize);
        UIElements.AddImage(play, WidgetFactory.Accent, PlayButtonSize / 2f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", play.transform), icon ?? MaterialIcon.PlayArrow, 36f, Color.white).raycastTarget = false;
    }

    private static Image ProgressBar(RectTransform parent, float width, float height)
    {
        // A strip 6 high that ends 6 above the bottom edge and stays 24 away from both sides.
        var track = WidgetFactory.At("Progress", parent.transform, 24f, height - 12f, width - 48f, 6f);
        var image = UIElements.AddImage(track, WidgetFactory.Accent, 3f);
        // Filled horizontally, so progress is shown by how much of the image is drawn, not by
        // resizing it.
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        image.raycastTarget = false;
        // Hidden until it is needed. The returned image sits on this same entity, so its holder
        // can switch it on.
        track.entity.SetActive(false);
        return image;
    }
}
