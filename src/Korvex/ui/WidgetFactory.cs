/*
 * Builds interface widgets and shared panels in code, from rectangles, images, texts and the
 * component that drives them. A widget method starts with Widget, which creates a switched-off
 * rectangle, adds graphics and the driving component, wires the component's fields, and ends in
 * Live, which runs the caller's setup and switches the entity on. That order matters because a
 * component must not wake before its references are set. The two shared panels follow the same
 * sequence by hand. At measures downwards from the parent's top-left, while Centred takes an
 * anchor and an offset with y up.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// Puts the widgets together the way a scene editor would, in the interface's one look: the accent for what
/// acts, themed ink for what reads. Each widget is made inactive, so callers can set fields and add listeners
/// before it loads its stored value; <paramref name="setup"/> runs at that point, then the widget goes live.
/// Positions are of the top-left corner, from the parent's top-left.
/// </summary>
public static class WidgetFactory
{
    /// <summary>
    /// The scene's interface manager over <paramref name="canvasRoot"/>, in the game's surface colours and with the
    /// blur of the 3D image. Its entity comes back switched off, so the caller can add what it needs before the
    /// manager wakes.
    /// </summary>
    public static LucentUIManager InterfaceManager(Entity canvasRoot)
    {
        var managerEntity = new Entity("LucentUIManager");
        // Switched off before the component is added, so the manager cannot wake while its
        // colours, canvas and blur are still unset.
        managerEntity.SetActive(false);
        var manager = managerEntity.AddComponent<LucentUIManager>();
        manager.lightColour = LightSurface;
        manager.darkColour = DarkSurface;
        manager.canvas = canvasRoot;
        manager.blur = RenderPipelineSettings.current.blur;
        manager.renderPipelineAsset = RenderPipelineSettings.current;
        return manager;
    }

    /// <summary>
    /// Keep this above Quiet: static fields initialise in the order they are written, and Quiet is
    /// computed from Accent.
    /// </summary>
    public static readonly Color Accent = Color.Html("#5B7CFA");
    public static readonly Color LightSurface = Color.Html("#F5F7FC");
    public static readonly Color DarkSurface = Color.Html("#141823");

    /// <summary>The tint of secondary buttons and fields: the accent, faint.</summary>
    public static readonly Color Quiet = Accent.WithAlpha(0.14f);

    /// <summary>
    /// Shared height of checkbox and dropdown rows. Child positions are worked out from it, such as
    /// the checkbox square, but neighbouring offsets are plain numbers, so check those when
    /// changing it.
    /// </summary>
    public const float ControlHeight = 56f;

    // ----- reading pieces -----

    /// <summary>A text in themed ink (dark in the light theme, light in the dark one).</summary>
    public static Text Label(RectTransform rt, string text, float size, int weight = 400, TextAnchor align = TextAnchor.MiddleLeft, float alpha = 1f)
    {
        // The dark colour is only the starting ink; the theme component added next carries the
        // opposite-to-theme mode. An alpha below 1, such as the 0.4 of a placeholder, also selects
        // the custom-alpha type, while a fully opaque label gets the managed one.
        var t = UIElements.AddText(rt, text, size, DarkSurface.WithAlpha(alpha), align, weight);
        Theme(rt.entity, ThemeableElement.ThemeMode.OppositeToTheme, alpha < 1f);
        return t;
    }

    /// <summary>An icon glyph in a fixed colour.</summary>
    public static Text Icon(RectTransform rt, string glyph, float size, Color colour)
    {
        var t = UIElements.AddText(rt, glyph, size, colour, TextAnchor.MiddleCenter);
        // The glyph string only reads as an icon in this font. Raycasts are off so that the
        // pointer reaches the widget's background instead of stopping at the icon.
        t.font = UIFont.MaterialIcons;
        t.wrap = false;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>An icon glyph in themed ink.</summary>
    public static Text ThemedIcon(RectTransform rt, string glyph, float size, float alpha = 1f)
    {
        // Icon sets font and raycasting first; the theme component then goes on the same entity,
        // with the same alpha rule as Label.
        var t = Icon(rt, glyph, size, DarkSurface.WithAlpha(alpha));
        Theme(rt.entity, ThemeableElement.ThemeMode.OppositeToTheme, alpha < 1f);
        return t;
    }

    /// <summary>A rounded surface in the theme's own colour, showing the blurred scene through it.</summary>
    public static Image Surface(RectTransform rt, float radius = 28f, float alpha = 0.72f)
    {
        var img = UIElements.AddImage(rt, LightSurface.WithAlpha(alpha), radius);
        img.backgroundBlur = true;
        // Custom alpha is requested even when a caller passes an alpha of 1, unlike Label, which
        // decides by the value.
        Theme(rt.entity, ThemeableElement.ThemeMode.SameAsTheme, customAlpha: true);
        var shadow = rt.entity.AddComponent<DropShadow>();
        shadow.color = new Color(0.05f, 0.07f, 0.15f, 0.22f);
        shadow.softness = 28f;
        // With y pointing up, -10 drops the shadow below the surface.
        shadow.offset = new Vector2(0f, -10f);
        return img;
    }

    /// <summary>
    /// Attaches the theme component to an entity that already holds its graphic. The flag selects
    /// between two colour-change types: callers here pass true for graphics with a partial alpha of
    /// their own and false for opaque ink.
    /// </summary>
    public static void Theme(Entity e, ThemeableElement.ThemeMode mode, bool customAlpha)
    {
        var theme = e.AddComponent<ThemeableElement>();
        theme.themeMode = mode;
        theme.themeType = customAlpha ? ThemeableElement.ThemeType.ColourChangeCustomAlpha : ThemeableElement.ThemeType.ColourChangeManagedAlpha;
    }

    /// <summary>A rectangle placed by its top-left corner from the parent's top-left.</summary>
    public static RectTransform At(string name, Transform parent, float x, float y, float w, float h)
        => UIElements.CreateRect(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>A rectangle centred on a point of its parent given in parent fractions (0–1, y up).</summary>
    public static RectTransform Centred(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => UIElements.CreateRect(name, parent, anchor, new Vector2(0.5f, 0.5f), position, size);

    // ----- widgets -----

    /// <summary>An icon and a label, centred together. Primary buttons are filled with the accent.</summary>
    public static TextButton TextButton(Transform parent, string name, Vector2 position, Vector2 size, string label, string? icon, bool primary = false, Action<TextButton>? setup = null)
    {
        // The rectangle comes back switched off, so nothing added below wakes until Live.
        var rt = Widget(parent, name, position, size);
        var ink = primary ? Color.white : Accent;
        // The corner radius follows the height: a button 60 high gets 21.6.
        UIElements.AddImage(rt, primary ? Accent : Quiet, size.Y * 0.36f);
        var b = rt.entity.AddComponent<TextButton>();
        b.icon = Icon(Centred("Icon", rt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, size.Y)), icon ?? "", 26f, ink);
        // The icon entity is made even when no icon is given and merely switched off, so b.icon is
        // set in both cases. A null icon has already become an empty glyph above.
        b.icon.entity.SetActive(!string.IsNullOrEmpty(icon));
        // Leaves 20 units free on either side: a button 270 wide gets a label rectangle of 230.
        var text = Centred("Label", rt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 40f, size.Y));
        b.text = UIElements.AddText(text, label, 23f, ink, TextAnchor.MiddleCenter, 600);
        b.text.wrap = false;
        b.text.raycastTarget = false;
        // Icon and label were both placed on the button's centre and would overlap there; this
        // flag leaves arranging them side by side to the button.
        b.centreContent = true;
        return Live(b, setup);
    }

    /// <summary>
    /// A button with a glyph and no label. Corner radius and glyph size both come from the shorter
    /// side, so the icon still fits an oblong button: 60 by 40 gives a radius of 12.8 and a glyph
    /// of 20.8.
    /// </summary>
    public static IconButton IconButton(Transform parent, string name, Vector2 position, Vector2 size, string icon, bool primary = false, Action<IconButton>? setup = null)
    {
        var rt = Widget(parent, name, position, size);
        UIElements.AddImage(rt, primary ? Accent : Quiet, MathF.Min(size.X, size.Y) * 0.32f);
        var b = rt.entity.AddComponent<IconButton>();
        b.icon = Icon(Centred("Icon", rt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size), icon, MathF.Min(size.X, size.Y) * 0.52f, primary ? Color.white : Accent);
        return Live(b, setup);
    }

    /// <summary>A box and a label; the whole row is the hit area.</summary>
    public static Checkbox Checkbox(Transform parent, string name, Vector2 position, float width, string label, string preferenceKey, bool defaultValue, Action<Checkbox>? setup = null)
    {
        var rt = Widget(parent, name, position, new Vector2(width, ControlHeight));
        // Invisible, but it spans the row and is the graphic meant to catch the pointer. The
        // frame, mark, glyph and label switch their raycasts off so that hits land here.
        UIElements.AddImage(rt, Color.clear, 14f);
        // Centred vertically by hand, since At counts from the top: (56 - 32) / 2 leaves 12 above
        // and below the box.
        var box = At("Box", rt.transform, 10f, (ControlHeight - 32f) / 2f, 32f, 32f);
        var frame = UIElements.AddImage(box, DarkSurface.WithAlpha(0.45f), 9f);
        frame.outlineWidth = 2.5f;
        frame.raycastTarget = false;
        Theme(box.entity, ThemeableElement.ThemeMode.OppositeToTheme, customAlpha: true);
        // The accent square and its white glyph form one entity under the frame. It becomes c.icon
        // below, so switching that entity reveals or hides the whole tick while the frame stays.
        var mark = Centred("Check", box.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32f, 32f));
        UIElements.AddImage(mark, Accent, 9f).raycastTarget = false;
        Icon(UIElements.CreateStretched("Glyph", mark.transform), MaterialIcon.Check, 24f, Color.white);
        // The box ends at 42, so the label starts 14 further on; subtracting 64 from the width
        // leaves 8 free at the right edge.
        var text = At("Label", rt.transform, 56f, 0f, width - 64f, ControlHeight);
        Label(text, label, 22f, 500).raycastTarget = false;
        var c = rt.entity.AddComponent<Checkbox>();
        c.icon = mark.entity;
        c.text = text.entity;
        c.preferenceKey = preferenceKey;
        // An empty key means the value is not saved. The key must not be null, because its length
        // is read here.
        c.saveToPreferences = preferenceKey.Length > 0;
        // One default serves both platforms; a caller that wants them to differ can set the fields
        // in setup.
        c.defaultValueDesktop = c.defaultValueMobile = defaultValue;
        return Live(c, setup);
    }

    /// <summary>A square button showing one icon per state.</summary>
    public static ToggleButton ToggleButton(Transform parent, string name, Vector2 position, Vector2 size, List<string> stateIcons, string preferenceKey, int defaultState, Action<ToggleButton>? setup = null)
    {
        var rt = Widget(parent, name, position, size);
        UIElements.AddImage(rt, Quiet, MathF.Min(size.X, size.Y) * 0.32f);
        var t = rt.entity.AddComponent<ToggleButton>();
        // Shows the first state's icon to begin with. An empty list gives an empty glyph instead
        // of an index error.
        t.icon = Icon(Centred("Icon", rt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size), stateIcons.Count > 0 ? stateIcons[0] : "", MathF.Min(size.X, size.Y) * 0.52f, Accent);
        t.stateIcons = stateIcons;
        t.preferenceKey = preferenceKey;
        t.defaultState = defaultState;
        // As with the checkbox, an empty key turns saving off and a null one throws.
        t.saveToPreferences = preferenceKey.Length > 0;
        return Live(t, setup);
    }

    /// <summary>A track with an accent fill and a handle; a bubble above shows the value while it is held.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, float width, string preferenceKey, float defaultValue, Action<Slider>? setup = null)
    {
        var rt = Widget(parent, name, position, new Vector2(width, 40f));
        // A transparent hit area 40 high around a track of only 10, which makes the slider easier
        // to grab. The visible graphics below let the pointer through to it.
        UIElements.AddImage(rt, Color.clear, 20f);
        var track = Centred("Track", rt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 10f));
        UIElements.AddImage(track, DarkSurface.WithAlpha(0.16f), 5f).raycastTarget = false;
        Theme(track.entity, ThemeableElement.ThemeMode.OppositeToTheme, customAlpha: true);
        var fill = UIElements.CreateStretched("Fill", track.transform);
        var fillImage = UIElements.AddImage(fill, Accent, 5f);
        // The fill covers the full track, and its visible part is set by the horizontal fill
        // method, not by resizing the rectangle, so it needs no layout change as the value moves.
        fillImage.type = ImageType.Filled;
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.raycastTarget = false;
        var handle = Centred("Handle", rt.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f));
        UIElements.AddImage(handle, Color.white, 13f).raycastTarget = false;
        // The outline is a separate image stretched over the white handle, so it follows the
        // handle when that moves. The radius of 13 is half the 26 size, which makes both round.
        var ring = UIElements.CreateStretched("Ring", handle.transform);
        var ringImage = UIElements.AddImage(ring, Accent, 13f);
        ringImage.outlineWidth = 3f;
        ringImage.raycastTarget = false;
        // The pivot is at the bottom centre, so the bubble's lower edge sits 24 above the middle
        // of the row. The handle reaches up 13, leaving a gap of 11. Its parent is the row, not
        // the handle, so moving the handle does not carry it along.
        var bubble = UIElements.CreateRect("ValuePopup", rt.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(64f, 40f));
        UIElements.AddImage(bubble, Accent, 12f).raycastTarget = false;
        var value = UIElements.AddText(UIElements.CreateStretched("Value", bubble.transform), "", 20f, Color.white, TextAnchor.MiddleCenter, 700);
        value.wrap = false;
        value.raycastTarget = false;
        // Added after the parts so that fill, handle, bubble and value text can be handed over
        // together before the entity goes live.
        var s = rt.entity.AddComponent<Slider>();
        s.fillImage = fillImage;
        s.handle = handle;
        s.valuePopup = bubble;
        s.valueLabel = value;
        s.preferenceKey = preferenceKey;
        s.defaultStartingValueDesktop = s.defaultStartingValueMobile = defaultValue;
        return Live(s, setup);
    }

    /// <summary>A closed list with a chevron; it opens below itself, scrolling when it is long.</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 position, float width, List<string> options, string preferenceKey, int defaultIndex, Action<Dropdown>? setup = null)
    {
        var rt = Widget(parent, name, position, new Vector2(width, ControlHeight));
        UIElements.AddImage(rt, Quiet, 18f);
        // Ends at width - 56. The chevron is centred 30 from the right edge and 32 wide, so it
        // starts at width - 46, leaving 10 between them.
        var label = At("Label", rt.transform, 20f, 0f, width - 76f, ControlHeight);
        var labelText = Label(label, "", 22f, 600);
        labelText.wrap = false;
        labelText.raycastTarget = false;
        var chevron = Centred("Chevron", rt.transform, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(32f, 32f));
        Icon(chevron, MaterialIcon.ExpandMore, 30f, Accent);

        // Anchored to the row's bottom-left corner with its own pivot at the top-left, so the list
        // hangs 8 below the row and a change of height extends it downwards.
        var list = UIElements.CreateRect("List", rt.transform, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, -8f), new Vector2(width, 200f));
        Surface(list, 18f, 0.94f);
        // The inset of 6 on every side narrows the usable width by 12, which is why the item below
        // is width - 12 wide. Change both together.
        var content = ScrollList(UIElements.CreateStretched("Viewport", list.transform, 6f, 6f, 6f, 6f), "Items", 2f);

        // A pattern row handed over as templateItem, while its parent is handed over as
        // listParent. It stays asleep for now, because the dropdown above it is still switched
        // off.
        var item = At("ItemTemplate", content.transform, 0f, 0f, width - 12f, 46f);
        UIElements.AddImage(item, Color.clear, 12f);
        var check = Centred("Check", item.transform, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(28f, 28f));
        Icon(check, MaterialIcon.Check, 24f, Accent);
        // Starts 10 after the tick, which spans 10 to 38, and ends 12 before the item's right
        // edge.
        var itemLabel = At("Label", item.transform, 48f, 0f, width - 72f, 46f);
        var itemText = Label(itemLabel, "", 21f, 500);
        itemText.wrap = false;
        itemText.raycastTarget = false;
        var di = item.entity.AddComponent<DropdownItem>();
        di.checkIcon = check.entity;
        di.labelText = itemText;

        // Created as a template with no parent, so it is not part of the dropdown's own tree. Its
        // image is clear, but unlike the decorative images here it keeps its default raycast
        // setting.
        var blocker = Entity.CreateTemplate("Blocker");
        var brt = blocker.AddComponent<RectTransform>();
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0.5f);
        brt.sizeDelta = new Vector2(width, 200f);
        blocker.AddComponent<Image>().color = Color.clear;

        var d = rt.entity.AddComponent<Dropdown>();
        d.options = options;
        d.labelText = labelText;
        d.chevronIcon = chevron.entity;
        d.dropdownObject = list.entity;
        d.listParent = content.transform;
        d.templateItem = item.entity;
        d.blockerTemplate = blocker;
        d.preferenceKey = preferenceKey;
        // The dropdown needs a non-null key too; an empty one switches saving off.
        d.saveToPreferences = preferenceKey.Length > 0;
        d.defaultSelectedIndexDesktop = d.defaultSelectedIndexMobile = defaultIndex;
        return Live(d, setup);
    }

    /// <summary>A text field with an icon and a faint placeholder, in the quiet tint of secondary controls.</summary>
    public static InputField TextField(Transform parent, string name, Vector2 position, float width, string icon, string placeholder, ContentType type, Action<InputField>? setup = null)
    {
        var box = Widget(parent, name, position, new Vector2(width, 76f));
        UIElements.AddImage(box, new Color(0.5f, 0.55f, 0.7f, 0.14f), 18f);
        // The icon spans 16 to 52 from the left, and the text area begins at 64, so the two keep
        // 12 apart.
        ThemedIcon(Centred("Icon", box.transform, new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(36f, 36f)), icon, 28f);
        var area = UIElements.CreateStretched("TextArea", box.transform, 64f, 8f, 18f, 8f);
        // Clips text longer than the field, which would otherwise run over the icon or past the
        // right edge.
        area.entity.AddComponent<RectMask2D>();
        // Text and placeholder fill the same area at the same size and default alignment, so typed
        // text appears exactly where the hint stood. Only the hint is faint and lighter in weight.
        var text = Label(UIElements.CreateStretched("Text", area.transform), "", 24f, 500);
        var hint = Label(UIElements.CreateStretched("Placeholder", area.transform), placeholder, 24f, 400, TextAnchor.MiddleLeft, 0.4f);
        var field = box.entity.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = type;
        field.caretColor = Accent;
        box.entity.AddComponent<FieldFocusOutline>();
        return Live(field, setup);
    }

    /// <summary>A news card: picture on the left, title and date above the body.</summary>
    public static Card Card(Transform parent, string name, Vector2 position, Vector2 size, Action<Card>? setup = null)
    {
        var rt = Widget(parent, name, position, size);
        UIElements.AddImage(rt, DarkSurface.WithAlpha(0.06f), 18f).raycastTarget = false;
        Theme(rt.entity, ThemeableElement.ThemeMode.OppositeToTheme, customAlpha: true);
        // A square whose side follows the card's height, with 14 around it: a card 120 high gets a
        // picture of 92.
        var picture = At("Picture", rt.transform, 14f, 14f, size.Y - 28f, size.Y - 28f);
        var image = UIElements.AddImage(picture, Color.white, 12f);
        image.preserveAspect = true;
        image.raycastTarget = false;
        // The text column starts one card height in, which is 14 past the picture's right edge.
        var x = size.Y;
        var c = rt.entity.AddComponent<Card>();
        c.iconImage = image;
        // Ends 150 before the card's right edge, just short of the date, which starts at 146. A
        // card of 400 by 120 leaves the title 130, so the width must exceed the height by more
        // than 150.
        c.titleText = Label(At("Title", rt.transform, x, 12f, size.X - x - 150f, 32f), "", 22f, 700);
        c.titleText.wrap = false;
        c.dateText = Label(At("Date", rt.transform, size.X - 146f, 12f, 132f, 32f), "", 17f, 500, TextAnchor.MiddleRight, 0.55f);
        // Starts 4 below the title line, which ends at 44, and stops 10 above the card's bottom
        // edge.
        c.contentText = Label(At("Body", rt.transform, x, 48f, size.X - x - 16f, size.Y - 58f), "", 19f, 400, TextAnchor.UpperLeft, 0.8f);
        return Live(c, setup);
    }

    /// <summary>Makes <paramref name="viewport"/> a clipped, scrolling column; returns the column to fill.</summary>
    public static RectTransform ScrollList(RectTransform viewport, string name, float spacing)
    {
        viewport.entity.AddComponent<RectMask2D>();
        // Clear, but it gives the viewport a graphic to hit, so the pointer also finds it in the
        // gaps between rows.
        UIElements.AddImage(viewport, Color.clear);
        var content = UIElements.CreateRect(name, viewport.transform, new Vector2(0f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 10f));
        // CreateRect sets one anchor point, so the right anchor is moved here to stretch the
        // column across the viewport. With a width delta of 0 it is exactly as wide, and the top
        // pivot makes added height extend downwards.
        content.anchorMax = new Vector2(1f, 1f);
        var column = content.entity.AddComponent<VerticalLayoutGroup>();
        column.spacing = spacing;
        column.childForceExpandWidth = true;
        // Rows share the column's width but keep their own height, such as the 46 of a dropdown
        // item.
        column.childControlHeight = false;
        content.entity.AddComponent<ContentSizeFitter>();
        var scroll = viewport.entity.AddComponent<ScrollRect>();
        // The scroll component sits on the viewport itself, so the clipped rectangle and the
        // scrolled column are both named explicitly.
        scroll.content = content;
        scroll.viewport = viewport;
        return content;
    }

    // ----- shared panels -----

    /// <summary>The message dialog over a full-screen tint, on its own canvas; made hidden.</summary>
    public static BlackoutPopup BlackoutPopup(Transform root, Action<BlackoutPopup>? setup = null)
    {
        var e = new Entity("BlackoutPopup", root);
        // Nothing below this entity wakes while it is off, including the two buttons, although
        // Live already switches those on themselves.
        e.SetActive(false);
        var rt = e.AddComponent<RectTransform>();
        rt.Stretch();
        e.AddComponent<Canvas>();
        // A fixed, centred size far larger than the dialog, used instead of stretching to the
        // root. It covers a canvas of up to 7680 by 4320 units.
        var tint = UIElements.CreateRect("Tint", e.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(7680f, 4320f));
        var tintImage = UIElements.AddImage(tint, Color.black.WithAlpha(0.55f));
        // Created after the tint, so it is the later sibling and draws on top of it.
        var dialog = Centred("Dialog", e.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 330f));
        Surface(dialog, 32f, 0.9f);
        var title = Label(At("Title", dialog.transform, 40f, 34f, 560f, 44f), "", 31f, 700);
        var body = Label(At("Content", dialog.transform, 40f, 88f, 560f, 130f), "", 21f, 400, TextAnchor.UpperLeft, 0.75f);
        var p = e.AddComponent<BlackoutPopup>();
        // A fresh instance, because TweenProperties is a class and changing a shared one would
        // alter the motion of its other users.
        p.properties = new TweenProperties { showEase = Korvex.Engine.Tweening.Ease.OutBack, hideEase = Korvex.Engine.Tweening.Ease.InCubic, duration = 0.3f };
        p.fullscreenTintImage = tintImage;
        p.titleText = title;
        p.contentText = body;
        // Yes sits on the right, where the eye ends; No to its left.
        p.buttonOne = TextButton(dialog.transform, "ButtonOne", new Vector2(330f, 240f), new Vector2(270f, 60f), "Yes", MaterialIcon.Check, primary: true);
        // No spans 40 to 310 and Yes 330 to 600, so the pair keeps 20 between them and 40 to
        // either side of the 640 wide dialog.
        p.buttonTwo = TextButton(dialog.transform, "ButtonTwo", new Vector2(40f, 240f), new Vector2(270f, 60f), "No", MaterialIcon.Close);
        // Links the buttons for navigation in the order Yes, No, which is the reverse of their
        // order from left to right.
        NavigationalElement.Chain(p.buttonOne.entity.AddComponent<NavigationalElement>(), p.buttonTwo.entity.AddComponent<NavigationalElement>());
        // Setup runs after the wiring, so it can replace texts or timing, and before activation,
        // so the popup wakes with the final values.
        setup?.Invoke(p);
        e.SetActive(true);
        return p;
    }

    /// <summary>The shared hint panel, a direct child of the interface root; made hidden.</summary>
    public static TooltipObject TooltipPanel(RectTransform root, Action<TooltipObject>? setup = null)
    {
        var rt = Centred("Tooltip", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 96f));
        rt.entity.SetActive(false);
        Surface(rt, 18f, 0.94f);
        // The hint may appear under the pointer. If it caught the pointer, the element below would
        // lose its hover and hide the hint again. ShowTooltip also uses this group for the fade.
        rt.entity.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var t = rt.entity.AddComponent<TooltipObject>();
        // ShowTooltip takes the root's width from here to keep the panel inside the left and right
        // edges.
        t.canvasRectTransform = root;
        t.rectTransform = rt;
        t.titleText = Label(At("Title", rt.transform, 20f, 14f, 340f, 30f), "", 21f, 700);
        t.titleText.raycastTarget = false;
        // The title ends at 44 and this text begins at 50, matching the 6 that FitHeightToText
        // adds between them. Being stretched, it gains height as the panel grows.
        var text = UIElements.CreateStretched("Text", rt.transform, 20f, 14f, 20f, 50f);
        t.textText = Label(text, "", 18f, 400, TextAnchor.UpperLeft, 0.75f);
        t.textText.raycastTarget = false;
        setup?.Invoke(t);
        // Waking publishes the panel as TooltipObject.Instance, and its Start then switches the
        // entity off again. Make the panel before the elements that use it, because Tooltip
        // measures it only once, in its own Start.
        rt.entity.SetActive(true);
        return t;
    }

    /// <summary>
    /// First half of the pair with Live. The entity is switched off before a component is added,
    /// which is what lets the methods above fill in fields one after another.
    /// </summary>
    private static RectTransform Widget(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = At(name, parent, position.X, position.Y, size.X, size.Y);
        rt.entity.SetActive(false);
        return rt;
    }

    /// <summary>
    /// Second half of the pair with Widget. Setup comes after the factory's own assignments, so it
    /// can override them; if it throws, the widget stays off. Under a parent that is switched off,
    /// the widget wakes only once that parent is on.
    /// </summary>
    private static T Live<T>(T widget, Action<T>? setup) where T : Component
    {
        setup?.Invoke(widget);
        widget.entity.SetActive(true);
        return widget;
    }
}
