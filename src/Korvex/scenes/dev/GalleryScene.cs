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

    private static readonly Color Accent = Color.Html("#5B7CFA");
    private static readonly Color LightSurface = Color.Html("#F5F7FC");
    private static readonly Color DarkSurface = Color.Html("#141823");
    private const float PanelAlpha = 0.72f;

    public static void Build(Scene scene)
    {
        var backdrop = BuildBackdrop();

        var canvas = UIElements.CreateCanvas("GalleryCanvas", sortingOrder: 0);
        var root = canvas.entity;
        root.SetActive(false);
        var rt = root.transform;

        var top = BuildTopBar(rt, out var themeIcon, out var blurIcon, out var animIcon, out var status);
        var left = BuildLeftPanel(rt);
        var (right, pageView) = BuildRightPanel(rt);
        var bottom = BuildDock(rt);
        var popupA = BuildResultPopup(rt);
        var popupB = BuildQuitPopup(rt);
        BuildHint(rt);

        var managerEntity = new Entity("LucentUIManager");
        managerEntity.SetActive(false);
        var manager = managerEntity.AddComponent<LucentUIManager>();
        manager.lightColour = LightSurface;
        manager.darkColour = DarkSurface;
        manager.themeTransitionTime = 9f;
        manager.canvas = root;
        manager.blur = RenderPipelineSettings.current.blur;
        manager.renderPipelineAsset = RenderPipelineSettings.current;
        manager.singleShowPopups = [popupA, popupB];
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

        root.SetActive(true);
        managerEntity.SetActive(true);
        WireTopBar(top, director);
        GameScenes.AddFpsCounter();
    }

    // ----- backdrop -----

    private static GalleryBackdrop BuildBackdrop()
    {
        var canvas = UIElements.CreateCanvas("BackdropCanvas", sortingOrder: -10);
        var sky = UIElements.CreateStretched("Sky", canvas.transform);
        var bg = UIElements.AddImage(sky, Color.white);
        var b = canvas.entity.AddComponent<GalleryBackdrop>();
        b.lightSky = Sprite.VerticalGradient(Color.Html("#CFE0FF"), Color.Html("#FBE3EC"));
        b.darkSky = Sprite.VerticalGradient(Color.Html("#0B1026"), Color.Html("#2A1038"));
        b.background = bg;
        bg.sprite = b.lightSky;
        bg.raycastTarget = false;
        (string c, float x, float y, float s)[] blobs =
        [
            ("#FF6B8B", 380, 760, 520), ("#FFB547", 960, 300, 460), ("#4FD1C5", 1500, 780, 560),
            ("#7C5CFF", 620, 260, 420), ("#38BDF8", 1320, 420, 380), ("#F472B6", 1700, 200, 340),
        ];
        foreach (var (c, x, y, s) in blobs)
        {
            var blob = UIElements.CreateRect("Blob", canvas.transform, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(s, s));
            var img = UIElements.AddImage(blob, Color.Html(c), s / 2f);
            img.raycastTarget = false;
            b.blobs.Add(blob);
        }
        // A lane of blocks running into the distance, so the blur has edges to soften.
        for (var i = 0; i < 9; i++)
        {
            var w = 900f - i * 80f;
            var block = UIElements.CreateRect("Lane", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f + i * 62f), new Vector2(w, 44f));
            var img = UIElements.AddImage(block, (i % 2 == 0 ? Color.Html("#FFFFFF") : Color.Html("#1E293B")).WithAlpha(0.55f - i * 0.04f), 10f);
            img.raycastTarget = false;
        }
        return b;
    }

    // ----- shared pieces -----

    private static Image Surface(RectTransform rt, float radius = 28f)
    {
        var img = UIElements.AddImage(rt, LightSurface.WithAlpha(PanelAlpha), radius);
        img.backgroundBlur = true;
        var theme = rt.entity.AddComponent<ThemeableElement>();
        theme.themeType = ThemeableElement.ThemeType.ColourChangeCustomAlpha;
        var shadow = rt.entity.AddComponent<DropShadow>();
        shadow.color = new Color(0.05f, 0.07f, 0.15f, 0.22f);
        shadow.softness = 28f;
        shadow.offset = new Vector2(0f, -10f);
        return img;
    }

    private static Text Label(RectTransform rt, string text, float size, int weight = 400, TextAnchor align = TextAnchor.MiddleLeft, float alpha = 1f)
    {
        var t = UIElements.AddText(rt, text, size, DarkSurface.WithAlpha(alpha), align, weight);
        var theme = rt.entity.AddComponent<ThemeableElement>();
        theme.themeMode = ThemeableElement.ThemeMode.OppositeToTheme;
        theme.themeType = alpha < 1f ? ThemeableElement.ThemeType.ColourChangeCustomAlpha : ThemeableElement.ThemeType.ColourChangeManagedAlpha;
        return t;
    }

    private static Text Icon(RectTransform rt, string icon, float size, Color colour)
    {
        var t = UIElements.AddText(rt, icon, size, colour, TextAnchor.MiddleCenter);
        t.font = UIFont.MaterialIcons;
        t.wrap = false;
        return t;
    }

    private static Text ThemedIcon(RectTransform rt, string icon, float size)
    {
        var t = Icon(rt, icon, size, DarkSurface);
        var theme = rt.entity.AddComponent<ThemeableElement>();
        theme.themeMode = ThemeableElement.ThemeMode.OppositeToTheme;
        return t;
    }

    private static RectTransform At(string name, Transform parent, float x, float y, float w, float h, float ax = 0f, float ay = 1f, float px = 0f, float py = 1f)
        => UIElements.CreateRect(name, parent, new Vector2(ax, ay), new Vector2(px, py), new Vector2(x, y), new Vector2(w, h));

    private static T Container<T>(Entity e, Transform parent) where T : Component, new()
    {
        e.transform.SetParent(parent, false);
        e.AddComponent<Canvas>();
        return e.AddComponent<T>();
    }

    private static GalleryButton Button(RectTransform rt, string icon, string? label, Color fill, Color ink, float radius = 18f)
    {
        UIElements.AddImage(rt, fill, radius);
        var b = rt.entity.AddComponent<GalleryButton>();
        if (label is null)
        {
            Icon(UIElements.CreateStretched("Icon", rt.transform), icon, 30f, ink);
        }
        else
        {
            var row = UIElements.CreateStretched("Content", rt.transform);
            var h = row.entity.AddComponent<HorizontalLayoutGroup>();
            h.childAlignment = TextAnchor.MiddleCenter;
            h.spacing = 10f;
            h.childControlWidth = true;
            h.childControlHeight = false;
            var ic = UIElements.CreateRect("Icon", row.transform, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28f, 40f));
            Icon(ic, icon, 26f, ink).raycastTarget = false;
            var tx = UIElements.CreateRect("Label", row.transform, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 40f));
            var t = UIElements.AddText(tx, label, 24f, ink, TextAnchor.MiddleLeft, 600);
            t.wrap = false;
        }
        return b;
    }

    // ----- top bar: a panel from the top -----

    private static Panel BuildTopBar(Transform root, out Text themeIcon, out Text blurIcon, out Text animIcon, out Text status)
    {
        var e = new Entity("TopBar");
        var rt = e.AddComponent<RectTransform>();
        var panel = Container<Panel>(e, root);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(1180f, 128f);
        panel.panelSide = Direction.Top;
        panel.defaultState = State.Shown;
        panel.startDelay = 0.05f;
        var surface = UIElements.CreateStretched("Surface", rt.transform, 0f, 20f, 0f, 24f);
        Surface(surface, 42f);
        var logo = At("Logo", surface.transform, 22f, -14f, 56f, 56f);
        UIElements.AddImage(logo, Accent, 18f);
        Icon(UIElements.CreateStretched("Glyph", logo.transform), MaterialIcon.Bolt, 34f, Color.white);
        Label(At("Title", surface.transform, 96f, -10f, 520f, 40f), "<b>LucentUI</b> <size=22><font-weight=500>Gallery</font-weight></size>", 32f);
        status = Label(At("Status", surface.transform, 96f, -46f, 620f, 30f), "", 19f, 500, TextAnchor.MiddleLeft, 0.6f);
        var buttons = new (string icon, string name)[] { (MaterialIcon.DarkMode, "Theme"), (MaterialIcon.BlurOn, "Blur"), (MaterialIcon.Animation, "Motion") };
        var icons = new Text[3];
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = At(buttons[i].name + "Button", surface.transform, -22f - (2 - i) * 74f, -14f, 60f, 56f, 1f, 1f, 1f, 1f);
            var img = UIElements.AddImage(b, LightSurface.WithAlpha(0.0f), 18f);
            img.color = Accent.WithAlpha(0.14f);
            b.entity.AddComponent<GalleryButton>();
            icons[i] = ThemedIcon(UIElements.CreateStretched("Icon", b.transform), buttons[i].icon, 30f);
        }
        themeIcon = icons[0];
        blurIcon = icons[1];
        animIcon = icons[2];
        return panel;
    }

    private static void WireTopBar(Panel top, GalleryDirector d)
    {
        var surface = top.transform.Find("Surface")!;
        surface.Find("ThemeButton")!.entity.GetComponent<GalleryButton>()!.onClick.AddListener(d.ToggleTheme);
        surface.Find("BlurButton")!.entity.GetComponent<GalleryButton>()!.onClick.AddListener(d.ToggleTransparency);
        surface.Find("MotionButton")!.entity.GetComponent<GalleryButton>()!.onClick.AddListener(d.ToggleAnimations);
    }

    // ----- left: settings list with staggered rows and a scroll view -----

    private static Panel BuildLeftPanel(Transform root)
    {
        var e = new Entity("SettingsPanel");
        var rt = e.AddComponent<RectTransform>();
        var panel = Container<Panel>(e, root);
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(560f, -300f);
        rt.anchoredPosition = new Vector2(0f, -10f);
        panel.panelSide = Direction.Left;
        panel.defaultState = State.Shown;
        panel.startDelay = 0.15f;
        panel.childAnimationDelay = 0.2f;
        panel.childAnimationGap = 0.06f;
        var surface = UIElements.CreateStretched("Surface", rt.transform, 40f, 0f, 0f, 0f);
        Surface(surface);
        var headIcon = At("HeaderIcon", surface.transform, 30f, -30f, 44f, 44f);
        ThemedIcon(headIcon, MaterialIcon.Settings, 34f);
        Label(At("Header", surface.transform, 86f, -28f, 380f, 48f), "Settings", 34f, 700);

        var list = At("Rows", surface.transform, 18f, -96f, 484f, 330f);
        var v = list.entity.AddComponent<VerticalLayoutGroup>();
        v.spacing = 8f;
        v.childForceExpandWidth = true;
        v.childControlHeight = false;
        (string icon, string title, string sub, string colour)[] rows =
        [
            (MaterialIcon.Palette, "Appearance", "Light and dark themes", "#7C5CFF"),
            (MaterialIcon.BlurOn, "Transparency", "Blur the scene behind panels", "#38BDF8"),
            (MaterialIcon.Animation, "Animations", "Quick, soft motion", "#F472B6"),
            (MaterialIcon.Notifications, "Notifications", "News and level updates", "#FFB547"),
        ];
        foreach (var (icon, title, sub, colour) in rows)
        {
            var row = At(title, list.transform, 0f, 0f, 484f, 76f);
            row.pivot = new Vector2(0.5f, 0.5f);
            row.entity.AddComponent<TransitionableElement>();
            var hl = UIElements.AddImage(row, Accent.WithAlpha(0.0f), 18f);
            hl.color = new Color(0.5f, 0.55f, 0.7f, 0.10f);
            row.entity.AddComponent<GalleryButton>().hoverScale = 1.02f;
            var tile = At("Tile", row.transform, 12f, -12f, 52f, 52f);
            UIElements.AddImage(tile, Color.Html(colour), 16f);
            Icon(UIElements.CreateStretched("Glyph", tile.transform), icon, 30f, Color.white);
            Label(At("Title", row.transform, 80f, -10f, 330f, 32f), title, 24f, 600);
            Label(At("Sub", row.transform, 80f, -40f, 330f, 26f), sub, 18f, 400, TextAnchor.MiddleLeft, 0.6f);
            var chev = At("Chevron", row.transform, -12f, 0f, 32f, 32f, 1f, 0.5f, 1f, 0.5f);
            ThemedIcon(chev, MaterialIcon.ChevronRight, 28f);
        }

        Label(At("NewsHeader", surface.transform, 30f, -446f, 400f, 34f), "What's new", 24f, 700);
        var view = UIElements.CreateStretched("NewsView", surface.transform, 18f, 20f, 18f, 490f);
        view.entity.AddComponent<RectMask2D>();
        UIElements.AddImage(view, new Color(0f, 0f, 0f, 0f));
        var scroll = view.entity.AddComponent<ScrollRect>();
        var content = At("Content", view.transform, 0f, 0f, 484f, 10f);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 10f);
        var cv = content.entity.AddComponent<VerticalLayoutGroup>();
        cv.spacing = 10f;
        cv.childForceExpandWidth = true;
        content.entity.AddComponent<ContentSizeFitter>();
        scroll.content = content;
        scroll.viewport = view;
        string[] news =
        [
            "<b>Season 3</b> is live: <color=#5B7CFA>twelve new lanes</color> with gravity switches and crushers.",
            "Builder: <i>slide blocks</i> now preview their path while you place them.",
            "<size=20><font-weight=700>Leaderboard</font-weight></size><br>Weekly ranks reset every Monday at 00:00.",
            "Tip: hold <b>Shift</b> in the builder to place a whole row at once.",
            "Performance: the background blur costs less on big screens.",
        ];
        foreach (var n in news)
        {
            var card = At("Card", content.transform, 0f, 0f, 484f, 80f);
            var bg = UIElements.AddImage(card, new Color(0.5f, 0.55f, 0.7f, 0.10f), 16f);
            bg.raycastTarget = false;
            var lay = card.entity.AddComponent<VerticalLayoutGroup>();
            lay.padding = new RectOffset(18f, 18f, 14f, 14f);
            lay.childForceExpandWidth = true;
            var text = At("Text", card.transform, 0f, 0f, 448f, 30f);
            Label(text, n, 20f, 400, TextAnchor.UpperLeft, 0.85f).alignment = TextAnchor.UpperLeft;
        }
        return panel;
    }

    // ----- right: account pages with a back button -----

    private static (Panel, PageView) BuildRightPanel(Transform root)
    {
        var e = new Entity("AccountPanel");
        var rt = e.AddComponent<RectTransform>();
        var panel = Container<Panel>(e, root);
        rt.anchorMin = new Vector2(1f, 0f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(1f, 0.5f);
        rt.sizeDelta = new Vector2(600f, -300f);
        rt.anchoredPosition = new Vector2(0f, -10f);
        panel.panelSide = Direction.Right;
        panel.defaultState = State.Shown;
        panel.startDelay = 0.25f;
        var surface = UIElements.CreateStretched("Surface", rt.transform, 0f, 0f, 40f, 0f);
        Surface(surface);
        var clip = UIElements.CreateStretched("PageArea", surface.transform, 0f, 0f, 0f, 0f);
        clip.entity.AddComponent<RectMask2D>();

        var viewEntity = new Entity("Pages", clip.transform);
        var viewRt = viewEntity.AddComponent<RectTransform>();
        viewRt.Stretch();
        var view = viewEntity.AddComponent<PageView>();

        var back = At("BackButton", surface.transform, 20f, -20f, 56f, 56f);
        var backButton = Button(back, MaterialIcon.ArrowBack, null, Accent.WithAlpha(0.14f), Accent);
        back.entity.SetActive(false);
        view.backButton = back.entity;
        backButton.onClick.AddListener(() => view.ShowPage("Profile"));

        view.pages = [ProfilePage(viewRt, view), SignInPage(viewRt), AboutPage(viewRt)];
        view.from = Direction.Right;
        view.to = Direction.Left;
        panel.onShowFirstTimeAdditional.AddListener(() => view.ShowPage("Profile"));
        return (panel, view);
    }

    private static Page NewPage(Transform parent, string id, bool back)
    {
        var e = new Entity(id + "Page", parent);
        var rt = e.AddComponent<RectTransform>();
        rt.Stretch();
        var page = e.AddComponent<Page>();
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
        UIElements.AddImage(avatar, Accent, 66f);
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
            var card = At(label, stats.transform, 0f, 0f, 150f, 110f);
            card.pivot = new Vector2(0.5f, 0.5f);
            UIElements.AddImage(card, new Color(0.5f, 0.55f, 0.7f, 0.12f), 20f);
            card.entity.AddComponent<TransitionableElement>();
            Icon(At("Icon", card.transform, 0f, -12f, 40f, 32f, 0.5f, 1f, 0.5f, 1f), icon, 26f, Accent);
            Label(At("Value", card.transform, 0f, -44f, 140f, 36f, 0.5f, 1f, 0.5f, 1f), value, 28f, 800, TextAnchor.MiddleCenter);
            Label(At("Label", card.transform, 0f, -78f, 140f, 24f, 0.5f, 1f, 0.5f, 1f), label, 17f, 500, TextAnchor.MiddleCenter, 0.6f);
        }
        var signIn = At("SignInButton", t, 0f, -460f, 500f, 68f, 0.5f, 1f, 0.5f, 1f);
        Button(signIn, MaterialIcon.Lock, "Account settings", Accent, Color.white, 22f).onClick.AddListener(() => view.ShowPage("SignIn"));
        signIn.entity.AddComponent<TransitionableElement>();
        var about = At("AboutButton", t, 0f, -544f, 500f, 68f, 0.5f, 1f, 0.5f, 1f);
        Button(about, MaterialIcon.Info, "About Korvex", Accent.WithAlpha(0.14f), Accent, 22f).onClick.AddListener(() => view.ShowPage("About"));
        about.entity.AddComponent<TransitionableElement>();
        return page;
    }

    private static Page SignInPage(RectTransform parent)
    {
        var page = NewPage(parent.transform, "SignIn", true);
        var t = page.transform;
        Label(At("Title", t, 0f, -100f, 500f, 48f, 0.5f, 1f, 0.5f, 1f), "Sign in", 36f, 700, TextAnchor.MiddleLeft);
        Label(At("Sub", t, 0f, -146f, 500f, 56f, 0.5f, 1f, 0.5f, 1f), "Your levels and gems follow you to every device.", 20f, 400, TextAnchor.UpperLeft, 0.6f);
        Field(t, "Email", -220f, MaterialIcon.Mail, "you@example.com", ContentType.EmailAddress, "mara@korvex.games");
        Field(t, "Password", -320f, MaterialIcon.Lock, "Password", ContentType.Password, "lane-runner-42");
        var go = At("Submit", t, 0f, -430f, 500f, 68f, 0.5f, 1f, 0.5f, 1f);
        Button(go, MaterialIcon.ChevronRight, "Sign in", Accent, Color.white, 22f);
        go.entity.AddComponent<TransitionableElement>();
        return page;
    }

    private static void Field(Transform parent, string name, float y, string icon, string placeholder, ContentType type, string value)
    {
        var box = At(name, parent, 0f, y, 500f, 76f, 0.5f, 1f, 0.5f, 1f);
        var bg = UIElements.AddImage(box, new Color(0.5f, 0.55f, 0.7f, 0.14f), 18f);
        bg.outlineWidth = 0f;
        box.entity.AddComponent<TransitionableElement>();
        ThemedIcon(At("Icon", box.transform, 16f, 0f, 36f, 36f, 0f, 0.5f, 0f, 0.5f), icon, 28f);
        var area = UIElements.CreateStretched("TextArea", box.transform, 64f, 8f, 18f, 8f);
        area.entity.AddComponent<RectMask2D>();
        var text = UIElements.CreateStretched("Text", area.transform);
        var tx = Label(text, "", 24f, 500);
        var ph = UIElements.CreateStretched("Placeholder", area.transform);
        Label(ph, placeholder, 24f, 400, TextAnchor.MiddleLeft, 0.4f);
        var field = box.entity.AddComponent<InputField>();
        field.textComponent = tx;
        field.placeholder = ph.entity.GetComponent<Text>();
        field.contentType = type;
        field.caretColor = Accent;
        field.SetTextWithoutNotify(value);
    }

    private static Page AboutPage(RectTransform parent)
    {
        var page = NewPage(parent.transform, "About", true);
        var t = page.transform;
        Label(At("Title", t, 0f, -100f, 500f, 48f, 0.5f, 1f, 0.5f, 1f), "About", 36f, 700);
        Label(At("Body", t, 0f, -160f, 500f, 300f, 0.5f, 1f, 0.5f, 1f),
            "Korvex is a runner of <b>gravity</b>, <i>tempo</i> and nerve.<br><br>Build a lane, prove it can be finished, and share it with everyone.<br><br><size=18><color=#5B7CFA>Inter and Material Icons, drawn from the fonts on your system.</color></size>",
            22f, 400, TextAnchor.UpperLeft, 0.85f);
        return page;
    }

    // ----- bottom: a dock of icon buttons -----

    private static Panel BuildDock(Transform root)
    {
        var e = new Entity("Dock");
        var rt = e.AddComponent<RectTransform>();
        var panel = Container<Panel>(e, root);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(560f, 140f);
        panel.panelSide = Direction.Bottom;
        panel.defaultState = State.Shown;
        panel.startDelay = 0.35f;
        panel.childAnimationDelay = 0.25f;
        panel.childAnimationGap = 0.05f;
        var surface = UIElements.CreateStretched("Surface", rt.transform, 0f, 28f, 0f, 8f);
        Surface(surface, 36f);
        var row = UIElements.CreateStretched("Buttons", surface.transform, 16f, 0f, 16f, 0f);
        var h = row.entity.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 12f;
        h.childAlignment = TextAnchor.MiddleCenter;
        h.childControlWidth = false;
        h.childControlHeight = false;
        var icons = new[] { MaterialIcon.Home, MaterialIcon.PlayArrow, MaterialIcon.Build, MaterialIcon.Cloud, MaterialIcon.Search };
        for (var i = 0; i < icons.Length; i++)
        {
            var b = At("DockButton" + i, row.transform, 0f, 0f, 84f, 76f);
            b.pivot = new Vector2(0.5f, 0.5f);
            var fill = i == 1 ? Accent : Accent.WithAlpha(0.12f);
            Button(b, icons[i], null, fill, i == 1 ? Color.white : Accent, 24f);
            b.entity.AddComponent<TransitionableElement>();
        }
        return panel;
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
        popup.properties = new TweenProperties { showEase = Korvex.Engine.Tweening.Ease.OutBack, hideEase = Korvex.Engine.Tweening.Ease.InCubic, duration = 0.32f };
        return popup;
    }

    private static Popup BuildResultPopup(Transform root)
    {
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
            var star = At("Star" + i, stars.transform, 0f, 0f, 84f, 80f);
            star.pivot = new Vector2(0.5f, 0.5f);
            Icon(star, MaterialIcon.Star, i == 1 ? 76f : 60f, Color.Html("#FFB547"));
            star.entity.AddComponent<TransitionableElement>();
        }
        Label(At("Title", s.transform, 0f, -130f, 600f, 52f, 0.5f, 1f, 0.5f, 1f), "Level complete", 40f, 800, TextAnchor.MiddleCenter);
        Label(At("Body", s.transform, 0f, -186f, 560f, 80f, 0.5f, 1f, 0.5f, 1f),
            "<b>Crusher Canyon</b> in <color=#5B7CFA><b>1:42.08</b></color><br>New personal best by 3.1 seconds", 22f, 400, TextAnchor.UpperCenter, 0.75f);
        var retry = At("Retry", s.transform, -134f, 40f, 250f, 68f, 0.5f, 0f, 0.5f, 0f);
        Button(retry, MaterialIcon.PlayArrow, "Play again", Accent.WithAlpha(0.14f), Accent, 22f).onClick.AddListener(() => popup.Hide());
        retry.entity.AddComponent<TransitionableElement>();
        var next = At("Next", s.transform, 134f, 40f, 250f, 68f, 0.5f, 0f, 0.5f, 0f);
        Button(next, MaterialIcon.ChevronRight, "Next level", Accent, Color.white, 22f).onClick.AddListener(() => popup.Hide());
        next.entity.AddComponent<TransitionableElement>();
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
        var stay = At("Stay", s.transform, -122f, 36f, 220f, 64f, 0.5f, 0f, 0.5f, 0f);
        Button(stay, MaterialIcon.ArrowBack, "Stay", Accent.WithAlpha(0.14f), Accent, 20f).onClick.AddListener(() => popup.Hide());
        var leave = At("Leave", s.transform, 122f, 36f, 220f, 64f, 0.5f, 0f, 0.5f, 0f);
        Button(leave, MaterialIcon.Close, "Leave", Color.Html("#FF5C7A"), Color.white, 20f).onClick.AddListener(() => popup.Hide());
        return popup;
    }

    private static void BuildHint(Transform root)
    {
        var hint = At("Hint", root, 28f, 22f, 900f, 30f, 0f, 0f, 0f, 0f);
        var t = Label(hint, "<b>1–4</b> panels   <b>Q</b> / <b>W</b> popups   <b>N</b> next page   <b>T</b> theme   <b>B</b> blur   <b>A</b> animations", 18f, 500, TextAnchor.MiddleLeft, 0.7f);
        t.wrap = false;
    }
}
