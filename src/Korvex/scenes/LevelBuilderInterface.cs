/*
 * Builds the level builder's whole screen in code and stores on the LevelBuilder the widgets it
 * has to read or update later. Build creates the canvas switched off, adds toolbar, drawer,
 * displays, pickers and the property and edit tools under it, and switches it on once everything
 * is connected. User input flows the other way, through listeners that call the builder's methods.
 * The small helpers Tip, Toggle, Icon and Text give the controls a common size, place and tooltip.
 * Item templates are made here, but the lists are left empty for the builder to fill.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The builder's interface, laid out the way a scene editor would: every control with a tooltip that says
/// what it does, the block being placed always on screen, and the save state beside the save commands.
/// </summary>
public static class LevelBuilderInterface
{
    /// <summary>
    /// Also sets the drawer's top edge and the height of the save state. LevelBuilderEditInterface
    /// writes the same 92 into the position of its strip, so the two have to change together.
    /// </summary>
    private const float ToolbarHeight = 92f;

    public static void Build(LevelBuilder builder)
    {
        var canvas = UIElements.CreateCanvas("BuilderCanvas", sortingOrder: 0);
        var root = canvas.entity;
        // Kept off during construction, so that nothing under the canvas is active while the
        // builder's fields and the manager's popup list are still incomplete.
        root.SetActive(false);
        var rt = root.transform;

        // Item templates live under a hidden holder; the drawer and the pickers copy them.
        var templates = new Entity("Templates", rt);
        templates.AddComponent<RectTransform>();
        templates.SetActive(false);

        // The toolbar is built before the pickers it opens, so its buttons look the popups up at
        // the moment of the click.
        BuildToolbar(rt, builder);
        BuildDrawer(rt, builder, templates.transform);
        BuildPlacingDisplay(rt, builder);
        BuildHint(rt);
        builder.themePopup = PickerPopup(rt, "ThemePopup", "Theme", out var themeList);
        builder.themeList = themeList;
        builder.themeItemTemplate = PickerItemTemplate(templates.transform, "ThemeItem");
        builder.soundtrackPopup = PickerPopup(rt, "SoundtrackPopup", "Soundtrack", out var soundtrackList);
        builder.soundtrackList = soundtrackList;
        builder.soundtrackItemTemplate = PickerItemTemplate(templates.transform, "SoundtrackItem");

        LevelBuilderPropertiesInterface.Build(rt, builder);
        // Needs builder.placement to be set already, which makes that a condition for calling this
        // whole method.
        LevelBuilderEditInterface.Build(rt, builder);
        var blackout = WidgetFactory.BlackoutPopup(rt);
        WidgetFactory.TooltipPanel(root.GetComponent<RectTransform>()!);
        var manager = WidgetFactory.InterfaceManager(root);
        var managerEntity = manager.entity;
        // The group takes both pickers and the blackout popup, so it can be put together only
        // after all three exist. The manager is switched on last, after the root, with its lists
        // in place.
        manager.singleShowPopups = [builder.themePopup, builder.soundtrackPopup, blackout];
        manager.blackoutPopup = blackout;
        root.SetActive(true);
        managerEntity.SetActive(true);
    }

    // ----- toolbar -----

    private static void BuildToolbar(Transform root, LevelBuilder builder)
    {
        var bar = UIElements.CreateRect("Toolbar", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -16f), new Vector2(1880f, ToolbarHeight));
        WidgetFactory.Surface(bar, 28f, 0.8f);
        var t = bar.transform;
        // The left edge of the next control. Each step is the width of the control just placed
        // plus a gap: 380 + 12 for the name, 190 + 16 for the length, 60 + 12 for a square button.
        // The step of 88 leaves a wider gap of 28 between the toggles and the pickers.
        var x = 14f;
        builder.levelNameField = Tip(WidgetFactory.TextField(t, "LevelNameField", new Vector2(x, 8f), 380f, BuilderGlyphs.Edit, "Level name", ContentType.Standard, f =>
        {
            f.characterLimit = FieldRules.MaxLevelNameLength;
            f.onValueChanged.AddListener(builder.SetLevelName);
        }), "Level name", "The name players see in the level browser.", Direction.Bottom);
        x += 392f;
        // Typing passes the text to SetLevelLength at each change, while CommitLevelLength runs
        // when editing ends. The commit ignores the event's text and takes no argument, so it
        // depends on what the builder already holds.
        builder.levelLengthField = Tip(WidgetFactory.TextField(t, "LevelLengthField", new Vector2(x, 8f), 190f, BuilderGlyphs.Straighten, "Length", ContentType.IntegerNumber, f =>
        {
            f.characterLimit = 5;
            f.onValueChanged.AddListener(builder.SetLevelLength);
            f.onEndEdit.AddListener(_ => builder.CommitLevelLength());
        }), "Level length", $"How far the lane runs, {LevelValidator.MinLength} to {LevelValidator.MaxLength} blocks. Press Enter to apply it.", Direction.Bottom);
        x += 206f;
        // Toggle turns hasDefaultState on during setup, so it can be turned off for this button
        // only after the call returns.
        builder.jumpingToggleButton = Toggle(t, "JumpingToggle", x, [MaterialIcon.Block, MaterialIcon.ArrowUpward], "Jumping", "Whether players may jump in this level.", builder.SetJumping);
        // The builder sets this one from the level it opens; a start-up state of its own could undo that.
        builder.jumpingToggleButton.hasDefaultState = false;
        x += 72f;
        Toggle(t, "StackingToggle", x, [BuilderGlyphs.Widgets, BuilderGlyphs.Layers], "Stacking", "On: blocks can be stacked on top of each other, up to 50 high. Off: blocks stay on the floor.", builder.SetPlaceAxis);
        x += 72f;
        Toggle(t, "DragToggle", x, [BuilderGlyphs.Edit, BuilderGlyphs.Gesture], "Drag to paint", "On: hold a mouse button and sweep to place or remove many blocks. Off: one block per click.", builder.SetDragPlace);
        x += 88f;
        // The lambda reads themePopup when clicked. The popup is still to be created at this
        // point, so binding its Toggle method directly would fail on null. The soundtrack button
        // below works the same way.
        Icon(t, "ThemeButton", x, BuilderGlyphs.Landscape, "Theme", "Choose the look of the level. The level is saved first.", () => builder.themePopup?.Toggle());
        x += 72f;
        Icon(t, "SoundtrackButton", x, BuilderGlyphs.MusicNote, "Soundtrack", "Choose the music of the level.", () => builder.soundtrackPopup?.Toggle());

        // This group is laid out from the right edge inwards: the step comes first, then the
        // control. From 1866 the left edges are Exit 1716, Publish 1544, Preview 1372, Test 1300
        // and Save 1228. After Exit, each step is the control's own width plus a gap of 12.
        var right = 1880f - 14f;
        right -= 150f;
        Text(t, "ExitButton", right, 150f, "Exit", BuilderGlyphs.ExitToApp, false, "Save & exit", "Save the level and go back to the menu.", builder.SaveAndExit);
        right -= 172f;
        Text(t, "PublishButton", right, 160f, "Publish", BuilderGlyphs.CloudUpload, false, "Save & upload", "Publish the level for everyone. Complete it in a preview first.", builder.SaveAndUpload);
        right -= 172f;
        Text(t, "PreviewButton", right, 160f, "Preview", MaterialIcon.PlayArrow, true, "Save & preview", "Save the level and play it from the start. Completing it lets you publish it.", builder.SaveAndPreview);
        right -= 72f;
        Icon(t, "TestFromHereButton", right, BuilderGlyphs.MyLocation, "Test from here (T)", "Save and play from the middle of the screen onwards. Press T to start at the block under the pointer.", builder.TestFromHere);
        right -= 72f;
        Icon(t, "SaveButton", right, BuilderGlyphs.Save, "Save (Ctrl+S)", "Save the level on this device and on the server.", builder.Save);
        // The box spans 928 to 1216, while the soundtrack button spans 916 to 976. The text is
        // aligned right and ignores the pointer, so that button can still be clicked where the two
        // meet.
        var state = WidgetFactory.At("SaveState", t, right - 300f, 0f, 288f, ToolbarHeight);
        builder.saveStateText = WidgetFactory.Label(state, "", 20f, 600, TextAnchor.MiddleRight, 0.7f);
        builder.saveStateText.raycastTarget = false;
    }

    /// <summary>
    /// Reuses a tooltip the widget already has, so an entity does not end up with two. Returning
    /// the widget in its own type lets a caller wrap the creating call and still assign the result
    /// to a typed field.
    /// </summary>
    private static T Tip<T>(T widget, string title, string text, Direction side) where T : Component
    {
        var tip = widget.entity.GetComponent<Tooltip>() ?? widget.entity.AddComponent<Tooltip>();
        tip.title = title;
        tip.text = text;
        tip.tooltipPosition = side;
        return widget;
    }

    /// <summary>
    /// State 1 counts as on. The tint changes in the same listener that reports the state, just
    /// before onState runs, so look and setting follow one event.
    /// </summary>
    private static ToggleButton Toggle(Transform parent, string name, float x, List<string> icons, string title, string text, Action<int> onState)
    {
        return Tip(WidgetFactory.ToggleButton(parent, name, new Vector2(x, 16f), new Vector2(60f, 60f), icons, "", 0, tb =>
        {
            tb.hasDefaultState = true;
            var background = tb.GetComponent<Image>()!;
            tb.onStateChanged.AddListener(s =>
            {
                // The lit tint says "on" without reading the icon.
                background.color = s == 1 ? WidgetFactory.Accent.WithAlpha(0.45f) : WidgetFactory.Quiet;
                onState(s);
            });
        }), title, text, Direction.Bottom);
    }

    /// <summary>
    /// A height of 60 at an offset of 16 centres the button in the toolbar: (92 - 60) / 2 = 16.
    /// </summary>
    private static void Icon(Transform parent, string name, float x, string icon, string title, string text, Action onClick) =>
        Tip(WidgetFactory.IconButton(parent, name, new Vector2(x, 16f), new Vector2(60f, 60f), icon, setup: b => b.onClick.AddListener(onClick)), title, text, Direction.Bottom);

    /// <summary>
    /// Same row and height as Icon, but the caller gives the width and must use the same figure
    /// when stepping to the next control.
    /// </summary>
    private static void Text(Transform parent, string name, float x, float width, string label, string icon, bool primary, string title, string text, Action onClick) =>
        Tip(WidgetFactory.TextButton(parent, name, new Vector2(x, 16f), new Vector2(width, 60f), label, icon, primary, b => b.onClick.AddListener(onClick)), title, text, Direction.Bottom);

    // ----- block drawer -----

    private static void BuildDrawer(Transform root, LevelBuilder builder, Transform templates)
    {
        var e = new Entity("Drawer");
        var rt = e.AddComponent<RectTransform>();
        e.transform.SetParent(root, false);
        e.AddComponent<Canvas>();
        // Along the left edge, between the toolbar and the block display; the panel slides in from that edge.
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 0.5f);
        // The anchors stretch the drawer over its parent's height, so the negative value is what
        // to leave free: 124 at the top and 200 at the bottom. With a parent 1080 high the drawer
        // is 756 high. The offset of (200 - 124) / 2 = 38 moves its centre up, so that it runs
        // from 200 to 956 above the bottom edge.
        rt.sizeDelta = new Vector2(340f, -(16f + ToolbarHeight + 16f) - 200f);
        rt.anchoredPosition = new Vector2(0f, (200f - (16f + ToolbarHeight + 16f)) / 2f);
        var panel = e.AddComponent<Panel>();
        panel.panelSide = Direction.Left;
        panel.defaultState = State.Shown;
        builder.drawerPanel = panel;
        var surface = UIElements.CreateStretched("Surface", rt.transform, 20f, 0f, 0f, 0f);
        WidgetFactory.Surface(surface, 24f, 0.8f);
        WidgetFactory.Label(WidgetFactory.At("Title", surface.transform, 22f, 14f, 280f, 40f), "Blocks", 26f, 700);
        // The last inset, 62, starts the list below the title, whose box ends at 14 + 40 = 54.
        var content = WidgetFactory.ScrollList(UIElements.CreateStretched("Viewport", surface.transform, 10f, 12f, 10f, 62f), "Lists", 6f);
        // The three sections are children of this one scrolling column, so they scroll together.
        builder.parentList = content;
        builder.blocksList = DrawerSection(content, "Solid");
        builder.decorationList = DrawerSection(content, "Decoration");
        builder.otherList = DrawerSection(content, "Special");
        builder.drawerItemTemplate = DrawerItemTemplate(templates);
    }

    /// <summary>
    /// Adds a heading and an empty list to the column and returns the list. The height of 10 is
    /// only a starting value, since the layout group and the size fitter are there to fit the list
    /// to its items.
    /// </summary>
    private static RectTransform DrawerSection(RectTransform parent, string title)
    {
        var header = WidgetFactory.At(title + "Header", parent.transform, 0f, 0f, 280f, 34f);
        WidgetFactory.Label(header, title, 19f, 700, TextAnchor.MiddleLeft, 0.6f).raycastTarget = false;
        var list = WidgetFactory.At(title + "List", parent.transform, 0f, 0f, 280f, 10f);
        var column = list.entity.AddComponent<VerticalLayoutGroup>();
        column.spacing = 4f;
        column.childForceExpandWidth = true;
        // Items keep their own height, 56 for the drawer's template, while their width is
        // stretched to the list.
        column.childControlHeight = false;
        list.entity.AddComponent<ContentSizeFitter>();
        return list;
    }

    /// <summary>
    /// Icon picture, label and tooltip text stay empty here and have to be set on each copy. Icon
    /// and label ignore the pointer, so the hover and the click land on the row itself, which
    /// carries the Button and the Tooltip.
    /// </summary>
    private static Entity DrawerItemTemplate(Transform templates)
    {
        var rt = WidgetFactory.At("DrawerItem", templates, 0f, 0f, 280f, 56f);
        var e = rt.entity;
        UIElements.AddImage(rt, WidgetFactory.Quiet, 14f);
        var icon = WidgetFactory.At("Icon", rt.transform, 8f, 6f, 44f, 44f);
        var iconImage = UIElements.AddImage(icon, Color.white);
        iconImage.preserveAspect = true;
        iconImage.raycastTarget = false;
        var label = WidgetFactory.At("Label", rt.transform, 62f, 0f, 210f, 56f);
        var text = UIElements.AddText(label, "", 21f, WidgetFactory.Accent, TextAnchor.MiddleLeft, 600);
        text.raycastTarget = false;
        text.wrap = false;
        e.AddComponent<Button>();
        e.AddComponent<Tooltip>().tooltipPosition = Direction.Right;
        return e;
    }

    // ----- the block being placed, and the key hint -----

    private static void BuildPlacingDisplay(Transform root, LevelBuilder builder)
    {
        var box = UIElements.CreateRect("CurrentPlacing", root, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(20f, 70f), new Vector2(320f, 96f));
        WidgetFactory.Surface(box, 24f, 0.85f);
        var icon = WidgetFactory.At("Icon", box.transform, 14f, 12f, 72f, 72f);
        builder.currentPlacingIcon = UIElements.AddImage(icon, Color.white);
        builder.currentPlacingIcon.preserveAspect = true;
        // The icon and the texts let the pointer through to the box, which holds the tooltip.
        builder.currentPlacingIcon.raycastTarget = false;
        WidgetFactory.Label(WidgetFactory.At("Caption", box.transform, 100f, 14f, 210f, 28f), "Placing", 17f, 600, TextAnchor.MiddleLeft, 0.6f).raycastTarget = false;
        builder.currentPlacingText = WidgetFactory.Label(WidgetFactory.At("Name", box.transform, 100f, 42f, 210f, 40f), "", 25f, 700);
        builder.currentPlacingText.raycastTarget = false;
        builder.currentPlacingText.wrap = false;
        Tip(box, "Block being placed", "Pick another in the drawer, or press F over a block to pick up its kind.", Direction.Top);
    }

    private static void BuildHint(Transform root)
    {
        var hint = UIElements.CreateRect("KeyHint", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(160f, 18f), new Vector2(1480f, 40f));
        // Neither the band nor its text takes the pointer, so the hint does not block clicks on
        // the level behind it.
        UIElements.AddImage(hint, Color.black.WithAlpha(0.45f), 14f).raycastTarget = false;
        var text = UIElements.AddText(UIElements.CreateStretched("Text", hint.transform, 16f, 0f, 16f, 0f), LevelBuilderScene.KeyHint, 17f, Color.white.WithAlpha(0.92f), TextAnchor.MiddleCenter, 400);
        text.raycastTarget = false;
        text.wrap = false;
    }

    // ----- pickers -----

    private static Popup PickerPopup(Transform root, string name, string title, out RectTransform list)
    {
        // Returns the popup and gives its empty list through the out parameter, because the
        // builder keeps both: one to show and hide, the other to fill.
        var e = new Entity(name);
        var rt = e.AddComponent<RectTransform>();
        e.transform.SetParent(root, false);
        e.AddComponent<Canvas>();
        rt.sizeDelta = new Vector2(520f, 620f);
        var popup = e.AddComponent<Popup>();
        popup.properties = new TweenProperties { showEase = Korvex.Engine.Tweening.Ease.OutBack, hideEase = Korvex.Engine.Tweening.Ease.InCubic, duration = 0.3f };
        var surface = UIElements.CreateStretched("Surface", rt.transform);
        WidgetFactory.Surface(surface, 28f, 0.92f);
        WidgetFactory.Label(WidgetFactory.At("Title", surface.transform, 30f, 22f, 380f, 44f), title, 30f, 700);
        // The button ends at 440 + 56 = 496, which leaves the same 24 to the right edge as the
        // list below has.
        Tip(WidgetFactory.IconButton(surface.transform, "Close", new Vector2(520f - 80f, 18f), new Vector2(56f, 52f), MaterialIcon.Close, setup: b => b.onClick.AddListener(() => popup.Hide())),
            "Close", "Keep the current choice.", Direction.Left);
        // The top inset of 88 clears the title, which ends at 66, and the close button, which ends
        // at 70.
        list = WidgetFactory.ScrollList(UIElements.CreateStretched("Viewport", surface.transform, 24f, 24f, 24f, 88f), "Items", 8f);
        return popup;
    }

    private static Entity PickerItemTemplate(Transform templates, string name)
    {
        // The width of 472 is the popup's 520 less the list's insets of 24 on both sides; change
        // them together. The label is empty and the tooltip has no text until a copy is filled in.
        var button = WidgetFactory.TextButton(templates, name, Vector2.Zero, new Vector2(472f, 60f), "", BuilderGlyphs.Landscape);
        button.entity.AddComponent<Tooltip>().tooltipPosition = Direction.Right;
        return button.entity;
    }
}
