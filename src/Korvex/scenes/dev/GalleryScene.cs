/*
 * Assembles a demonstration of the interface library entirely in code. Build makes the backdrop,
 * then the panels, popups and widget board under one inactive canvas, hands the pieces to an
 * interface manager and a GalleryDirector, links the widgets for keyboard use, and only then
 * activates everything. The Build methods for the parts return what the director needs; the small
 * helpers below them cover placement, buttons and tooltips. The order of the button lists matters,
 * because WireTopBar and the tooltips address them by index.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// A showcase of the interface library: a panel from each side, two single-show popups, a page view
/// with a back button, staggered children, both themes and the background blur.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>
    /// Opacity shared by the panel and popup surfaces, below 1 so that the backdrop shows through
    /// them.
    /// </summary>
    private const float PanelAlpha = 0.72f;

    public static void Build(Scene scene)
    {
        // Started on its own the gallery has no audio manager from the splash, and its widgets want their sounds.
        AudioManagerSetup.Create();
        var backdrop = BuildBackdrop();

        var canvas = UIElements.CreateCanvas("GalleryCanvas", sortingOrder: 0);
        var root = canvas.entity;
        // Kept inactive while it is being built, so that components don't start up before their
        // fields, pages and listeners are in place. It is activated near the end of Build.
        root.SetActive(false);
        var rt = root.transform;

        var top = BuildTopBar(rt, out var themeIcon, out var blurIcon, out var animIcon, out var status, out var topButtons);
        var (left, settings) = BuildLeftPanel(rt);
        var (right, pageView) = BuildRightPanel(rt);
        var (bottom, dock) = BuildDock(rt);
        BuildHint(rt);
        var popupA = BuildResultPopup(rt);
        var popupB = BuildQuitPopup(rt);
        var board = GalleryWidgetBoard.Build(rt);
        var blackout = WidgetFactory.BlackoutPopup(rt);
        WidgetFactory.TooltipPanel(root.GetComponent<RectTransform>()!);

        var manager = WidgetFactory.InterfaceManager(root);
        var managerEntity = manager.entity;
        manager.themeTransitionTime = 9f;
        // The blackout dialog is listed here with the other popups and also set on its own below,
        // because GalleryDirector reaches it through the manager's blackoutPopup.
        manager.singleShowPopups = [popupA, popupB, board.popup, blackout];
        manager.blackoutPopup = blackout;
        // The director's Awake attaches listeners to the checkboxes, so its fields are filled
        // before managerEntity is activated below.
        var director = managerEntity.AddComponent<GalleryDirector>();
        director.left = left;
        director.right = right;
        director.bottom = bottom;
        director.top = top;
        director.popupA = popupA;
        director.popupB = popupB;
        director.pages = pageView;
        director.backdrop = backdrop;
        director.themeIcon = themeIcon;
        director.blurIcon = blurIcon;
        director.animationIcon = animIcon;
        director.status = status;
        director.board = board;
        director.darkTheme = settings.darkTheme;
        director.transparency = settings.transparency;
        director.animations = settings.animations;

        // One ring for the keyboard: the settings, then the dock, then the top bar.
        var ring = settings.stops.Concat(dock).Concat(topButtons).Select(w => w.entity.AddComponent<NavigationalElement>()).ToArray();
        NavigationalElement.Chain(ring);
        var navigation = managerEntity.AddComponent<NavigationController>();
        // The first stop is the dark theme checkbox, because the settings lead the ring.
        navigation.firstElement = ring[0];

        root.SetActive(true);
        managerEntity.SetActive(true);
        WireTopBar(topButtons, dock, director);
        GameScenes.AddFpsCounter();
    }

    // ----- backdrop -----

    internal static GalleryBackdrop BuildBackdrop()
    {
        var canvas = UIElements.CreateCanvas("BackdropCanvas", sortingOrder: -10);
        var sky = UIElements.CreateStretched("Sky", canvas.transform);
        var bg = UIElements.AddImage(sky, Color.white);
        var b = canvas.entity.AddComponent<GalleryBackdrop>();
        b.lightSky = Sprite.VerticalGradient(Color.Html("#CFE0FF"), Color.Html("#FBE3EC"));
        b.darkSky = Sprite.VerticalGradient(Color.Html("#0B1026"), Color.Html("#2A1038"));
        b.background = bg;
        // The light sky is only the starting picture; the director's first Refresh picks the one
        // that fits the theme.
        bg.sprite = b.lightSky;
        bg.raycastTarget = false;
        (string c, float x, float y, float s)[] blobs =
        [
            ("#FF6B8B", 380, 760, 520), ("#FFB547", 960, 300, 460), ("#4FD1C5", 1500, 780, 560),
            ("#7C5CFF", 620, 260, 420), ("#38BDF8", 1320, 420, 380), ("#F472B6", 1700, 200, 340),
        ];
        foreach (var (c, x, y, s) in blobs)
        {
            // X and y place the blob's centre, measured from the canvas's bottom left corner. The
            // corner radius of half the size below turns the square into a circle: 520 wide gives
            // a radius of 260.
            var blob = UIElements.CreateRect("Blob", canvas.transform, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(s, s));
            var img = UIElements.AddImage(blob, Color.Html(c), s / 2f);
            img.raycastTarget = false;
            // GalleryBackdrop records the resting positions of this list in its Start, so a blob
            // added later would not drift.
            b.blobs.Add(blob);
        }
        // A lane of blocks running into the distance, so the blur has edges to soften.
        for (var i = 0; i < 9; i++)
        {
            // The bars narrow, rise and fade with i to suggest distance. The first is 900 wide at
            // height 40 with alpha 0.55; the last, i = 8, is 260 wide at height 536 with alpha
            // 0.23. A tenth or eleventh bar still fits the formulas, but the width reaches 0 or
            // less from i = 12.
            var w = 900f - i * 80f;
            var block = UIElements.CreateRect("Lane", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f + i * 62f), new Vector2(w, 44f));
            var img = UIElements.AddImage(block, (i % 2 == 0 ? Color.Html("#FFFFFF") : Color.Html("#1E293B")).WithAlpha(0.55f - i * 0.04f), 10f);
            img.raycastTarget = false;
        }
        return b;
    }

    // ----- shared pieces -----

    private static Image Surface(RectTransform rt, float radius = 28f) => WidgetFactory.Surface(rt, radius, PanelAlpha);

    private static Text Label(RectTransform rt, string text, float size, int weight = 400, TextAnchor align = TextAnchor.MiddleLeft, float alpha = 1f)
        => WidgetFactory.Label(rt, text, size, weight, align, alpha);

    private static Text Icon(RectTransform rt, string icon, float size, Color colour) => WidgetFactory.Icon(rt, icon, size, colour);

    private static Text ThemedIcon(RectTransform rt, string icon, float size) => WidgetFactory.ThemedIcon(rt, icon, size);

    /// <summary>
    /// Defaults to the parent's top left corner for anchor and pivot. Y points up, so a place below
    /// the top edge needs a negative y. WidgetFactory.At, used for the settings rows, takes
    /// positive offsets downwards instead; mixing the two puts an element outside its panel.
    /// </summary>
    private static RectTransform At(string name, Transform parent, float x, float y, float w, float h, float ax = 0f, float ay = 1f, float px = 0f, float py = 1f)
        => UIElements.CreateRect(name, parent, new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));

    /// <summary>
    /// Callers add the RectTransform before calling this. Passing false to SetParent keeps the
    /// local layout values instead of preserving the world position. The canvas is added before the
    /// panel or popup component.
    /// </summary>
    private static T Container<T>(Entity e, Transform parent) where T : Component, new()
    {
        e.transform.SetParent(parent, false);
        e.AddComponent<Canvas>();
        return e.AddComponent<T>();
    }

    /// <summary>Puts a widget made at the top-left somewhere else: anchor and pivot in parent fractions, y up.</summary>
    private static T Place<T>(T widget, float x, float y, float ax, float ay, float px, float py) where T : Component
    {
        var rt = widget.GetComponent<RectTransform>()!;
        // Setting both anchors to one point makes the size independent of the parent's. The old
        // position is overwritten, which is why callers can create the widget at Vector2.Zero, and
        // why a widget may be placed a second time.
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(x, y);
        return widget;
    }

    /// <summary>
    /// X is measured from the parent's top centre, so 0 centres the button. The popups call Place
    /// again on the result to move their buttons to the bottom edge.
    /// </summary>
    private static TextButton Button(Transform parent, string name, float x, float y, Vector2 size, string icon, string label, bool primary, Action onClick)
        => Place(WidgetFactory.TextButton(parent, name, Vector2.Zero, size, label, icon, primary, b => b.onClick.AddListener(onClick)), x, y, 0.5f, 1f, 0.5f, 1f);

    /// <summary>
    /// Returns the widget itself, so that it can wrap a creation call or be followed by further
    /// setup.
    /// </summary>
    private static T Tip<T>(T widget, string title, string text, Direction side) where T : Component
    {
        var tip = widget.entity.AddComponent<Tooltip>();
        tip.title = title;
        tip.text = text;
        tip.tooltipPosition = side;
        return widget;
    }

    // ----- top bar: a panel from the top -----

    private static Panel BuildTopBar(Transform root, out Text themeIcon, out Text blurIcon, out Text animIcon, out Text status, out List<IconButton> buttons)
    {
        // The insets of 20 below and 24 above leave a surface 128 - 44 = 84 high. The radius of 42
        // is half of that, which rounds the ends fully, and the 56 high buttons get 14 above and
        // below.
        var (panel, surface) = EdgePanel(root, "TopBar", Direction.Top, new Vector2(1180f, 128f), 0.05f, new Vector4(0f, 20f, 0f, 24f), 42f);
        var logo = At("Logo", surface.transform, 22f, -14f, 56f, 56f);
        UIElements.AddImage(logo, WidgetFactory.Accent, 18f);
        Icon(UIElements.CreateStretched("Glyph", logo.transform), MaterialIcon.Bolt, 34f, Color.white);
        Label(At("Title", surface.transform, 96f, -10f, 520f, 40f), "<b>LucentUI</b> <size=22><font-weight=500>Gallery</font-weight></size>", 32f);
        status = Label(At("Status", surface.transform, 96f, -46f, 620f, 30f), "", 19f, 500, TextAnchor.MiddleLeft, 0.6f);
        var specs = new (string icon, string name, string tip)[]
        {
            (MaterialIcon.DarkMode, "Theme", "Light or dark"), (MaterialIcon.BlurOn, "Blur", "Transparency effects"), (MaterialIcon.Animation, "Motion", "Animations"),
        };
        buttons = [];
        for (var i = 0; i < specs.Length; i++)
        {
            var b = WidgetFactory.IconButton(surface.transform, specs[i].name + "Button", Vector2.Zero, new Vector2(60f, 56f), specs[i].icon);
            // Counts back from the right edge in steps of 74, a 60 wide button and a gap of 14:
            // the three sit at -170, -96 and -22, so the list still reads from left to right.
            Place(b, -22f - (2 - i) * 74f, -14f, 1f, 1f, 1f, 1f);
            // The letters follow the order of specs and repeat the keys GalleryDirector listens
            // for. Reordering the buttons or changing a key means changing this string too.
            Tip(b, specs[i].tip, "Also on the keyboard: " + "TBA"[i] + ".", Direction.Bottom);
            buttons.Add(b);
        }
        themeIcon = buttons[0].icon!;
        blurIcon = buttons[1].icon!;
        animIcon = buttons[2].icon!;
        return panel;
    }

    /// <summary>
    /// The indexes rely on the order in which BuildTopBar and BuildDock add their buttons: theme,
    /// blur, motion, and home, play, widgets, sync, search. Home and Search get no action, only
    /// their tooltips. Inserting a button in either list shifts the actions after it.
    /// </summary>
    private static void WireTopBar(List<IconButton> top, List<IconButton> dock, GalleryDirector d)
    {
        top[0].onClick.AddListener(d.ToggleTheme);
        top[1].onClick.AddListener(d.ToggleTransparency);
        top[2].onClick.AddListener(d.ToggleAnimations);
        dock[1].onClick.AddListener(d.AskToStartTutorial);
        dock[2].onClick.AddListener(d.ToggleBoard);
        dock[3].onClick.AddListener(d.ReportServerError);
    }

    /// <summary>
    /// A panel at one edge that slides from it: full height (less 300) at the left and right, centred at the top
    /// and bottom. Its surface is inset by (left, bottom, right, top).
    /// </summary>
    private static (Panel, RectTransform) EdgePanel(Transform root, string name, Direction side, Vector2 size, float startDelay, Vector4 inset, float radius = 28f)
    {
        var e = new Entity(name);
        // The RectTransform has to exist before Container attaches the entity to the root, and
        // before the anchors below are set.
        var rt = e.AddComponent<RectTransform>();
        var panel = Container<Panel>(e, root);
        var (anchorMin, anchorMax, pivot) = side switch
        {
            Direction.Left => (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f)),
            Direction.Right => (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f)),
            Direction.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            _ => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
        };
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        // At the sides the anchors span the parent's height, so a size of -300 means 300 less than
        // the parent: 780 on a canvas 1080 high. At the top and bottom the anchors meet in a point
        // and the size is taken as it is.
        rt.sizeDelta = size;
        rt.anchoredPosition = side is Direction.Left or Direction.Right ? new Vector2(0f, -10f) : Vector2.Zero;
        panel.panelSide = side;
        panel.defaultState = State.Shown;
        // The panels pass 0.05, 0.15, 0.25 and 0.35 for top, left, right and bottom, so they
        // arrive one after another.
        panel.startDelay = startDelay;
        var surface = UIElements.CreateStretched("Surface", rt.transform, inset.X, inset.Y, inset.Z, inset.W);
        Surface(surface, radius);
        return (panel, surface);
    }

    // ----- left: settings list with staggered rows and a scroll view -----

    private static (Panel, GallerySettings) BuildLeftPanel(Transform root)
    {
        var (panel, surface) = EdgePanel(root, "SettingsPanel", Direction.Left, new Vector2(560f, -300f), 0.15f, new Vector4(40f, 0f, 0f, 0f));
        panel.childAnimationDelay = 0.2f;
        panel.childAnimationGap = 0.06f;
        var headIcon = At("HeaderIcon", surface.transform, 30f, -30f, 44f, 44f);
        ThemedIcon(headIcon, MaterialIcon.Settings, 34f);
        Label(At("Header", surface.transform, 86f, -28f, 380f, 48f), "Settings", 34f, 700);

        // Each row grows in with the panel; the widgets in it keep their own values.
        Transform Row(string name, int i)
        {
            // Rows are 60 high and start 64 apart, leaving a gap of 4. The sixth ends at 92 + 5 ×
            // 64 + 60 = 472, just above the news header at 486.
            var row = WidgetFactory.At(name, surface.transform, 18f, 92f + i * 64f, 484f, 60f);
            row.pivot = new Vector2(0.5f, 0.5f);
            // Moving the pivot from the corner to the centre would shift the row by half its size,
            // so 242 and -30, half of 484 by 60, put it back. With a central pivot the row scales
            // from its middle.
            row.anchoredPosition += new Vector2(242f, -30f);
            row.entity.AddComponent<TransitionableElement>();
            return row.transform;
        }
        var settings = new GallerySettings
        {
            darkTheme = WidgetFactory.Checkbox(Row("DarkTheme", 0), "Checkbox", new Vector2(0f, 2f), 484f, "Dark theme", "Gallery.DarkTheme", false),
            transparency = WidgetFactory.Checkbox(Row("Transparency", 1), "Checkbox", new Vector2(0f, 2f), 484f, "Transparency effects", "Gallery.Transparency", true),
            animations = WidgetFactory.Checkbox(Row("Animations", 2), "Checkbox", new Vector2(0f, 2f), 484f, "Animations", "Gallery.Animations", true),
        };
        var volumeRow = Row("Volume", 3);
        Label(WidgetFactory.At("Label", volumeRow, 14f, 0f, 200f, 60f), "Music volume", 22f, 500);
        var volume = WidgetFactory.Slider(volumeRow, "Slider", new Vector2(220f, 10f), 250f, "Gallery.MusicVolume", 0.7f);
        var resolutionRow = Row("Resolution", 4);
        Label(WidgetFactory.At("Label", resolutionRow, 14f, 0f, 200f, 60f), "Resolution", 22f, 500);
        var resolution = WidgetFactory.Dropdown(resolutionRow, "Dropdown", new Vector2(220f, 2f), 264f,
            ["1280x720|@60Hz", "1600x900|@60Hz", "1920x1080|@60Hz", "2560x1440|@144Hz", "3840x2160|@60Hz", "Native"], "Gallery.Resolution", 2);
        var swivelRow = Row("Swivel", 5);
        Label(WidgetFactory.At("Label", swivelRow, 14f, 0f, 300f, 60f), "Camera swivel", 22f, 500);
        var swivel = WidgetFactory.ToggleButton(swivelRow, "Toggle", new Vector2(428f, 2f), new Vector2(56f, 56f),
            [MaterialIcon.Block, MaterialIcon.Tune, MaterialIcon.Speed], "Gallery.Swivel", 1);
        Tip(swivel, "Camera swivel", "Off, gentle or strong: how far the view leans into a turn.", Direction.Right);
        // Listed from top to bottom as they appear, since this becomes the first part of the
        // keyboard ring in Build.
        settings.stops = [settings.darkTheme, settings.transparency, settings.animations, volume, resolution, swivel];

        Label(At("NewsHeader", surface.transform, 30f, -486f, 400f, 34f), "What's new", 24f, 700);
        // The inset of 528 at the top starts the list below the news header, which ends at 520.
        // The surface is 560 - 40 = 520 wide, and the side insets of 18 leave the 484 that the
        // cards use.
        var content = WidgetFactory.ScrollList(UIElements.CreateStretched("NewsView", surface.transform, 18f, 20f, 18f, 528f), "Content", 10f);
        (string title, string body, string date, Color from, Color to)[] news =
        [
            ("Season 3 is live", "<color=#5B7CFA>Twelve new lanes</color> with gravity switches and crushers.", "24 Dec", Color.Html("#7C5CFF"), Color.Html("#38BDF8")),
            ("Builder", "<i>Slide blocks</i> now preview their path while you place them.", "18 Dec", Color.Html("#FFB547"), Color.Html("#FF6B8B")),
            ("Leaderboard", "Weekly ranks reset every Monday at 00:00.", "11 Dec", Color.Html("#4FD1C5"), Color.Html("#5B7CFA")),
            ("Tip", "Hold <b>Shift</b> in the builder to place a whole row at once.", "2 Dec", Color.Html("#F472B6"), Color.Html("#7C5CFF")),
        ];
        foreach (var (title, body, date, from, to) in news)
        {
            WidgetFactory.Card(content.transform, "Card", Vector2.Zero, new Vector2(484f, 104f), c => c.SetContent(title, body, date, Sprite.VerticalGradient(from, to)));
        }
        return (panel, settings);
    }

    // ----- right: account pages with a back button -----

    private static (Panel, PageView) BuildRightPanel(Transform root)
    {
        var (panel, surface) = EdgePanel(root, "AccountPanel", Direction.Right, new Vector2(600f, -300f), 0.25f, new Vector4(0f, 0f, 40f, 0f));
        var clip = UIElements.CreateStretched("PageArea", surface.transform, 0f, 0f, 0f, 0f);
        // Cuts the pages off at the panel's edge; without it they would be visible outside the
        // panel while they slide in and out.
        clip.entity.AddComponent<RectMask2D>();

        var viewEntity = new Entity("Pages", clip.transform);
        var viewRt = viewEntity.AddComponent<RectTransform>();
        viewRt.Stretch();
        var view = viewEntity.AddComponent<PageView>();

        // Leads to the profile page by name, not to the page seen before. That works as long as
        // the other pages are reached only from there.
        var backButton = WidgetFactory.IconButton(surface.transform, "BackButton", new Vector2(20f, 20f), new Vector2(56f, 56f), MaterialIcon.ArrowBack,
            setup: b => b.onClick.AddListener(() => view.ShowPage("Profile")));
        // Starts hidden, as the profile page shown first is created without a back button.
        backButton.entity.SetActive(false);
        view.backButton = backButton.entity;

        view.pages = [ProfilePage(viewRt, view), SignInPage(viewRt), AboutPage(viewRt)];
        view.from = Direction.Right;
        view.to = Direction.Left;
        // The first page is opened when the panel first appears, so its entrance can be seen along
        // with the panel's.
        panel.onShowFirstTimeAdditional.AddListener(() => view.ShowPage("Profile"));
        return (panel, view);
    }

    private static Page NewPage(Transform parent, string id, bool back)
    {
        var e = new Entity(id + "Page", parent);
        var rt = e.AddComponent<RectTransform>();
        rt.Stretch();
        var page = e.AddComponent<Page>();
        // The id is the name passed to ShowPage, so the strings used by the buttons and the back
        // button must match it exactly. The entity's name has "Page" added and is not the one to
        // use.
        page.id = id;
        page.showBackButton = back;
        // Both pages move together, so the one leaving and the one arriving never pile up.
        page.properties = new TweenProperties { showEase = Korvex.Engine.Tweening.Ease.OutQuint, hideEase = Korvex.Engine.Tweening.Ease.OutQuint, duration = 0.42f };
        page.childAnimationDelay = 0.12f;
        page.childAnimationGap = 0.05f;
        return page;
    }

    private static Page ProfilePage(RectTransform parent, PageView view)
    {
        var page = NewPage(parent.transform, "Profile", false);
        var t = page.transform;
        var avatar = At("Avatar", t, 0f, -56f, 132f, 132f, 0.5f, 1f, 0.5f, 1f);
        // A radius of 66, half of 132, makes the avatar a circle.
        UIElements.AddImage(avatar, WidgetFactory.Accent, 66f);
        avatar.entity.AddComponent<TransitionableElement>();
        Icon(UIElements.CreateStretched("Glyph", avatar.transform), MaterialIcon.Person, 80f, Color.white);
        var name = At("Name", t, 0f, -204f, 500f, 48f, 0.5f, 1f, 0.5f, 1f);
        Label(name, "Mara Lindqvist", 34f, 700, TextAnchor.MiddleCenter);
        var sub = At("Handle", t, 0f, -250f, 500f, 30f, 0.5f, 1f, 0.5f, 1f);
        Label(sub, "@mara · joined March 2024", 20f, 500, TextAnchor.MiddleCenter, 0.6f);
        var stats = At("Stats", t, 0f, -310f, 500f, 110f, 0.5f, 1f, 0.5f, 1f);
        var h = stats.entity.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 14f;
        h.childForceExpandWidth = true;
        h.childForceExpandHeight = true;
        foreach (var (value, label, icon) in new[] { ("128", "Levels", MaterialIcon.Flag), ("4.9k", "Gems", MaterialIcon.Star), ("#12", "Rank", MaterialIcon.Bolt) })
        {
            // Three cards of 150 with two gaps of 14 need 478, which fits the row's 500. The zero
            // position doesn't matter because the layout group arranges the cards.
            var card = At(label, stats.transform, 0f, 0f, 150f, 110f);
            card.pivot = new Vector2(0.5f, 0.5f);
            UIElements.AddImage(card, new Color(0.5f, 0.55f, 0.7f, 0.12f), 20f);
            card.entity.AddComponent<TransitionableElement>();
            Icon(At("Icon", card.transform, 0f, -12f, 40f, 32f, 0.5f, 1f, 0.5f, 1f), icon, 26f, WidgetFactory.Accent);
            Label(At("Value", card.transform, 0f, -44f, 140f, 36f, 0.5f, 1f, 0.5f, 1f), value, 28f, 800, TextAnchor.MiddleCenter);
            Label(At("Label", card.transform, 0f, -78f, 140f, 24f, 0.5f, 1f, 0.5f, 1f), label, 17f, 500, TextAnchor.MiddleCenter, 0.6f);
        }
        var wide = new Vector2(500f, 68f);
        // The page's id is SignIn although the label speaks of account settings. The view is
        // captured by the lambda and read only on a click, after BuildRightPanel has filled its
        // pages.
        Button(t, "SignInButton", 0f, -460f, wide, MaterialIcon.Lock, "Account settings", true, () => view.ShowPage("SignIn")).entity.AddComponent<TransitionableElement>();
        Button(t, "AboutButton", 0f, -544f, wide, MaterialIcon.Info, "About Korvex", false, () => view.ShowPage("About")).entity.AddComponent<TransitionableElement>();
        return page;
    }

    private static Page SignInPage(RectTransform parent)
    {
        var page = NewPage(parent.transform, "SignIn", true);
        var t = page.transform;
        Label(At("Title", t, 0f, -100f, 500f, 48f, 0.5f, 1f, 0.5f, 1f), "Sign in", 36f, 700, TextAnchor.MiddleLeft);
        Label(At("Sub", t, 0f, -146f, 500f, 56f, 0.5f, 1f, 0.5f, 1f), "Your levels and gems follow you to every device.", 20f, 400, TextAnchor.UpperLeft, 0.6f);
        var email = Field(t, "Email", -220f, MaterialIcon.Mail, "you@example.com", ContentType.EmailAddress, "mara@korvex.games");
        var password = Field(t, "Password", -320f, MaterialIcon.Lock, "Password", ContentType.Password, "lane-runner-42");
        // Writes a log line and nothing else; the field contents are not read.
        var go = Button(t, "Submit", 0f, -430f, new Vector2(500f, 68f), MaterialIcon.ChevronRight, "Sign in", true, () => Log.Info("Gallery: sign in pressed"));
        go.entity.AddComponent<TransitionableElement>();
        // Tab walks the form; Enter in the password field signs in.
        var stops = new[] { email.entity, password.entity, go.entity }.Select(e => e.AddComponent<NavigationalElement>()).ToArray();
        NavigationalElement.Chain(stops);
        stops[1].onEnter = go;
        return page;
    }

    private static InputField Field(Transform parent, string name, float y, string icon, string placeholder, ContentType type, string value)
        => Place(WidgetFactory.TextField(parent, name, Vector2.Zero, 500f, icon, placeholder, type, f =>
        {
            f.entity.AddComponent<TransitionableElement>();
            // The sample text is set without raising the field's change event, since no user has
            // typed it.
            f.SetTextWithoutNotify(value);
        }), 0f, y, 0.5f, 1f, 0.5f, 1f);

    private static Page AboutPage(RectTransform parent)
    {
        var page = NewPage(parent.transform, "About", true);
        var t = page.transform;
        Label(At("Title", t, 0f, -100f, 500f, 48f, 0.5f, 1f, 0.5f, 1f), "About", 36f, 700);
        Label(At("Body", t, 0f, -160f, 500f, 300f, 0.5f, 1f, 0.5f, 1f),
            "Korvex is a runner of <b>gravity</b>, <i>tempo</i> and nerve.<br><br>Build a lane, prove it can be finished, and share it with everyone.<br><br><size=18><color=#5B7CFA>Inter and Material Icons, drawn from the fonts on your system.</color></size>",
            22f, 400, TextAnchor.UpperLeft, 0.85f);
        var version = At("Version", t, 0f, -470f, 500f, 30f, 0.5f, 1f, 0.5f, 1f);
        // Left empty, because the text comes from the VersionInfoText added below and its
        // template.
        Label(version, "", 18f, 500, TextAnchor.MiddleLeft, 0.5f);
        version.entity.AddComponent<VersionInfoText>().template = "Korvex %ver%";
        return page;
    }

    // ----- bottom: a dock of icon buttons -----

    private static (Panel, List<IconButton>) BuildDock(Transform root)
    {
        var (panel, surface) = EdgePanel(root, "Dock", Direction.Bottom, new Vector2(560f, 140f), 0.35f, new Vector4(0f, 28f, 0f, 8f), 36f);
        panel.childAnimationDelay = 0.25f;
        panel.childAnimationGap = 0.05f;
        var row = UIElements.CreateStretched("Buttons", surface.transform, 16f, 0f, 16f, 0f);
        var h = row.entity.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 12f;
        h.childAlignment = TextAnchor.MiddleCenter;
        // With size control off, the buttons keep their own 84 by 76. Five of them and four gaps
        // of 12 take 468, within the 528 left by the side insets.
        h.childControlWidth = false;
        h.childControlHeight = false;
        (string icon, string title, string text)[] buttons =
        [
            (MaterialIcon.Home, "Home", "Back to the start."),
            (MaterialIcon.PlayArrow, "Play", "Asks first, in the message dialog."),
            (MaterialIcon.Build, "Widgets", "Every widget in every look (5)."),
            (MaterialIcon.Cloud, "Sync", "Shows how a failed request is reported."),
            (MaterialIcon.Search, "Search", "Find a level by name."),
        ];
        // WireTopBar attaches actions by position in this list, and Build adds it to the keyboard
        // ring in the same order.
        var dock = new List<IconButton>();
        for (var i = 0; i < buttons.Length; i++)
        {
            // Only index 1, Play, gets the primary look.
            var b = WidgetFactory.IconButton(row.transform, "DockButton" + i, Vector2.Zero, new Vector2(84f, 76f), buttons[i].icon, primary: i == 1,
                setup: b => b.entity.AddComponent<TransitionableElement>());
            b.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
            // Clear of the dock's own edge, not just of the button.
            Tip(b, buttons[i].title, buttons[i].text, Direction.Top).GetComponent<Tooltip>()!.margin = 30f;
            dock.Add(b);
        }
        return (panel, dock);
    }

    // ----- popups -----

    private static Popup NewPopup(Transform root, string name, Vector2 size, Vector2 position)
    {
        var e = new Entity(name);
        var rt = e.AddComponent<RectTransform>();
        var popup = Container<Popup>(e, root);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        popup.childAnimationDelay = 0.12f;
        popup.childAnimationGap = 0.06f;
        // OutBack runs slightly past the target before settling, which gives the popup a small
        // bounce as it opens; InCubic starts slowly and speeds up as it closes.
        popup.properties = new TweenProperties { showEase = Korvex.Engine.Tweening.Ease.OutBack, hideEase = Korvex.Engine.Tweening.Ease.InCubic, duration = 0.32f };
        return popup;
    }

    private static Popup BuildResultPopup(Transform root)
    {
        // The stars, result and buttons are fixed sample content; both buttons just hide the
        // popup.
        var popup = NewPopup(root, "LevelCompletePopup", new Vector2(660f, 420f), new Vector2(0f, 20f));
        var s = UIElements.CreateStretched("Surface", popup.transform);
        Surface(s, 36f);
        var stars = At("Stars", s.transform, 0f, -40f, 300f, 80f, 0.5f, 1f, 0.5f, 1f);
        var h = stars.entity.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8f;
        h.childAlignment = TextAnchor.MiddleCenter;
        h.childControlWidth = false;
        h.childControlHeight = false;
        for (var i = 0; i < 3; i++)
        {
            // The cells are equal in size, while the middle star's glyph is drawn at 76 against 60
            // for its neighbours.
            var star = At("Star" + i, stars.transform, 0f, 0f, 84f, 80f);
            star.pivot = new Vector2(0.5f, 0.5f);
            Icon(star, MaterialIcon.Star, i == 1 ? 76f : 60f, Color.Html("#FFB547"));
            star.entity.AddComponent<TransitionableElement>();
        }
        Label(At("Title", s.transform, 0f, -130f, 600f, 52f, 0.5f, 1f, 0.5f, 1f), "Level complete", 40f, 800, TextAnchor.MiddleCenter);
        Label(At("Body", s.transform, 0f, -186f, 560f, 80f, 0.5f, 1f, 0.5f, 1f),
            "<b>Crusher Canyon</b> in <color=#5B7CFA><b>1:42.08</b></color><br>New personal best by 3.1 seconds", 22f, 400, TextAnchor.UpperCenter, 0.75f);
        var size = new Vector2(250f, 68f);
        // Button first places itself at the top centre, then Place moves it to the bottom centre,
        // 40 up. Offsets of 134 either way with a width of 250 leave a gap of 18 between the two.
        Place(Button(s.transform, "Retry", 0f, 0f, size, MaterialIcon.PlayArrow, "Play again", false, () => popup.Hide()), -134f, 40f, 0.5f, 0f, 0.5f, 0f)
            .entity.AddComponent<TransitionableElement>();
        Place(Button(s.transform, "Next", 0f, 0f, size, MaterialIcon.ChevronRight, "Next level", true, () => popup.Hide()), 134f, 40f, 0.5f, 0f, 0.5f, 0f)
            .entity.AddComponent<TransitionableElement>();
        return popup;
    }

    private static Popup BuildQuitPopup(Transform root)
    {
        var popup = NewPopup(root, "QuitPopup", new Vector2(560f, 300f), new Vector2(0f, 20f));
        var s = UIElements.CreateStretched("Surface", popup.transform);
        Surface(s, 32f);
        var icon = At("Icon", s.transform, 40f, -40f, 64f, 64f);
        UIElements.AddImage(icon, Color.Html("#FF6B8B"), 20f);
        Icon(UIElements.CreateStretched("Glyph", icon.transform), MaterialIcon.Close, 38f, Color.white);
        Label(At("Title", s.transform, 124f, -38f, 400f, 40f), "Leave this level?", 30f, 700);
        Label(At("Body", s.transform, 124f, -84f, 396f, 80f), "Your run will not be saved. Gems you picked up stay yours.", 20f, 400, TextAnchor.UpperLeft, 0.65f);
        var size = new Vector2(220f, 64f);
        // The same arrangement as in the result popup: 122 either way with a width of 220 leaves a
        // gap of 24.
        Place(Button(s.transform, "Stay", 0f, 0f, size, MaterialIcon.ArrowBack, "Stay", false, () => popup.Hide()), -122f, 36f, 0.5f, 0f, 0.5f, 0f);
        var leave = Place(Button(s.transform, "Leave", 0f, 0f, size, MaterialIcon.Close, "Leave", true, () => popup.Hide()), 122f, 36f, 0.5f, 0f, 0.5f, 0f);
        // Replaces the primary button's colour with red after creation, to mark the choice that
        // loses the run.
        leave.GetComponent<Image>()!.color = Color.Html("#FF5C7A");
        return popup;
    }

    private static void BuildHint(Transform root)
    {
        // Anchor and pivot are the bottom left corner here, so the positive y of 18 lifts the hint
        // off the edge.
        var hint = At("Hint", root, 28f, 18f, 640f, 56f, 0f, 0f, 0f, 0f);
        // Repeats by hand the keys that GalleryDirector reads, so a changed shortcut has to be
        // changed here as well. Wrapping is turned off below, which leaves the br tag as the only
        // line break.
        var t = Label(hint, "<b>1–4</b> panels   <b>5</b> widgets   <b>Q</b> / <b>W</b> popups   <b>Y</b> / <b>E</b> messages<br><b>N</b> next page   <b>T</b> theme   <b>B</b> blur   <b>A</b> animations   <b>Tab</b> keyboard focus", 18f, 500, TextAnchor.MiddleLeft, 0.7f);
        t.wrap = false;
        t.lineSpacing = 1.15f;
    }
}
