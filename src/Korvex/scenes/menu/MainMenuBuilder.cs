/*
 * Assembles the main menu for one variant under a single root entity, which is returned inactive.
 * The events component comes first because the news links, several panels and some menu entries
 * bind to it; then come the news, the seven panels with their content, and the column or dock. One
 * table of entries drives both navigation layouts, and its order also sets the order of keyboard
 * focus. Finally the stops are chained into rings and a MenuDirector receives the popups, their
 * first stops and the side panels that step aside.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Builds one interface variant of the main menu: the menu column (desktop) or dock (phone), the news panel and
/// the panels its buttons open, with their controller and the keyboard rings. Each panel's content comes from its
/// own builder.
/// </summary>
public static class MainMenuBuilder
{
    /// <summary>
    /// The root is still inactive when handed out, so the caller has to switch it on. The panels
    /// are the seven popups in the director's order; the news panel is not among them.
    /// </summary>
    public sealed record Parts(Entity root, LucentUIEvents events, List<Popup> panels);

    /// <summary>
    /// The order of the steps matters: events before anything that binds to it, panel content
    /// before the rings, and the column or dock before the search for the welcome text.
    /// </summary>
    public static Parts Build(Transform canvas, MenuVariant variant, LucentUIManager manager)
    {
        var mobile = variant == MenuVariant.Mobile;
        var root = new Entity(mobile ? "MobileUI" : "DesktopUI");
        // The side panels and popups switch themselves on while they are built, but under an
        // inactive root they do not become active in the hierarchy yet.
        root.SetActive(false);
        root.transform.SetParent(canvas, false);
        root.AddComponent<RectTransform>().Stretch();
        var events = root.AddComponent<LucentUIEvents>();

        var news = BuildNews(root.transform, variant, events);

        // Each panel is made in two steps: Create lays out the frame and the body, then the
        // content builder fills that body and may add to the panel's stops.
        var play = MenuPanel.Create(root.transform, "PlayPanel", "Play", MaterialIcon.PlayArrow, variant);
        LevelBrowserPanelBuilder.Build(play, variant);
        var build = MenuPanel.Create(root.transform, "BuildPanel", "Build", MaterialIcon.Construction, variant);
        WipBrowserPanelBuilder.Build(build, variant);
        var account = MenuPanel.Create(root.transform, "AccountPanel", "Account", MaterialIcon.AccountCircle, variant);
        AccountDialogBuilder.Build(account, variant, events);
        var leaderboard = MenuPanel.Create(root.transform, "LeaderboardPanel", "Leaderboard", MaterialIcon.Leaderboard, variant);
        LeaderboardPanelBuilder.Build(leaderboard, variant);
        var settings = MenuPanel.Create(root.transform, "SettingsPanel", "Settings", MaterialIcon.Settings, variant);
        SettingsPanelBuilder.Build(settings, variant, events, manager);
        // A null size falls back to MenuPanel.SizeFor, so on phones this panel is as large as the
        // others; the desktop gets a smaller one.
        var credits = MenuPanel.Create(root.transform, "CreditsPanel", "Credits", MaterialIcon.Favorite, variant, mobile ? null : new Vector2(760f, 700f));
        CreditsPanelBuilder.Build(credits, variant);
        var achievements = MenuPanel.Create(root.transform, "AchievementsPanel", "Achievements", MaterialIcon.Star, variant, mobile ? null : new Vector2(900f, 760f));
        AchievementsPanelBuilder.Build(achievements, variant);
        events.achievementsShowable = achievements.popup;

        // The events component opens some panels itself, as the Build and Achievements entries
        // below show, so it needs their popups.
        events.levelBrowserShowable = play.popup;
        events.wipLevelBrowserShowable = build.popup;
        events.accountShowable = account.popup;

        // Order matters here. The first entry becomes the home stop of the keyboard ring, and Quit
        // has to stay last because phones drop the last entry and the column pins it to the
        // bottom.
        var entries = new (string name, string label, string icon, string tip, Action act, bool primary)[]
        {
            ("PlayButton", "Play", MaterialIcon.PlayArrow, "Every published level, and the ones on this device.", () => play.popup.Toggle(), true),
            ("BuildButton", "Build", MaterialIcon.Construction, "Make your own levels.", events.ToggleWIPLevelBrowserShowable, false),
            ("AccountButton", "Account", MaterialIcon.AccountCircle, "Sign in or create an account.", () => account.popup.Toggle(), false),
            ("LeaderboardButton", "Leaderboard", MaterialIcon.Leaderboard, "How you rank against other players.", () => leaderboard.popup.Toggle(), false),
            ("SettingsButton", "Settings", MaterialIcon.Settings, "Graphics, sound, controls and the interface.", () => settings.popup.Toggle(), false),
            ("AchievementsButton", "Achievements", MaterialIcon.Star, "What you have done in Korvex so far.", events.OpenAchievements, false),
            ("CreditsButton", "Credits", MaterialIcon.Favorite, "Who made Korvex.", () => credits.popup.Toggle(), false),
            ("QuitButton", "Quit", MaterialIcon.PowerSettings, "Close the game.", events.Quit, false),
        };
        if (mobile)
        {
            // Phones leave an app from the system; a quit button there only surprises.
            entries = entries[..^1];
        }
        // The news steps aside in both variants. BuildDock adds the header and the dock to this
        // same list, so a phone ends up with three panels and the desktop with one.
        var stepAside = new List<Showable> { news.panel };
        var nav = mobile ? BuildDock(root.transform, entries, stepAside) : BuildColumn(root.transform, entries);
        // Logo creates this label while the column or dock is built, so the search cannot run
        // earlier. Inactive objects have to be included because the root is still switched off.
        events.welcomeText = root.GetComponentsInChildren<Text>(includeInactive: true).Find(t => t.entity.name == "WelcomeText");
        // The home ring runs through the menu buttons and then the five news links: 8 + 5 = 13
        // stops on the desktop, 7 + 5 = 12 on a phone.
        var ring = nav.Concat(news.links).Select(Stop).ToArray();
        NavigationalElement.Chain(ring);

        // This order carries over to the director's lists and to the returned popups.
        var panels = new List<MenuPanel> { play, build, account, leaderboard, settings, achievements, credits };
        var director = root.AddComponent<MenuDirector>();
        director.home = ring[0];
        director.stepAside = stepAside;
        foreach (var p in panels)
        {
            // Appending the close button also guarantees at least one stop: a panel whose content
            // adds none starts on its close button.
            var stops = p.stops.Append(p.closeButton).Select(Stop).ToArray();
            NavigationalElement.Chain(stops);
            // The two lists run in parallel, with the first stop at index i belonging to the panel
            // at index i, so they must be extended together.
            director.panels.Add(p.popup);
            director.firstStops.Add(stops[0]);
        }
        return new Parts(root, events, [.. panels.Select(p => p.popup)]);
    }

    /// <summary>
    /// Reuses an existing NavigationalElement and adds one only when it is missing, so a widget
    /// that already has one does not get a second.
    /// </summary>
    private static NavigationalElement Stop(Component c) => c.GetComponent<NavigationalElement>() ?? c.entity.AddComponent<NavigationalElement>();

    // A panel rests at its own origin, so it covers the screen and its frame sits inside it where it belongs; it
    // slides a whole screen away, which also keeps a wide panel from peeking in.
    private static (Panel panel, RectTransform frame) SidePanel(Transform root, string name, Direction side, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float delay)
    {
        var e = new Entity(name);
        // Off until the side, default state and timings are set, then switched on at the end.
        e.SetActive(false);
        e.transform.SetParent(root, false);
        e.AddComponent<RectTransform>().Stretch();
        var frame = UIElements.CreateRect("Frame", e.transform, anchor, pivot, position, size);
        e.AddComponent<Canvas>();
        var panel = e.AddComponent<Panel>();
        panel.panelSide = side;
        panel.defaultState = State.Shown;
        // The callers stagger their entrances with this: 0.05 for the column or header, 0.15 for
        // the dock and 0.2 for the news.
        panel.startDelay = delay;
        panel.properties = new TweenProperties { showEase = Ease.OutQuint, hideEase = Ease.InCubic, duration = 0.45f };
        panel.childAnimationDelay = 0.12f;
        panel.childAnimationGap = 0.04f;
        e.SetActive(true);
        return (panel, frame);
    }

    /// <summary>
    /// Offsets and font sizes scale with the badge size, while the text boxes keep a width of 330.
    /// At size 78 the title starts at x + 96 and the greeting at y + 76.44. Build finds the
    /// greeting by the entity name WelcomeText, so that name has to change in both places or in
    /// neither.
    /// </summary>
    private static void Logo(Transform parent, float x, float y, float size)
    {
        var badge = WidgetFactory.At("LogoBadge", parent, x, y, size, size);
        UIElements.AddImage(badge, WidgetFactory.Accent, size * 0.3f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", badge.transform), MaterialIcon.Bolt, size * 0.62f, Color.white);
        var title = WidgetFactory.Label(WidgetFactory.At("Title", parent, x + size + 18f, y - 6f, 330f, size * 0.72f), "KORVEX", size * 0.62f, 900, TextAnchor.MiddleLeft);
        title.wrap = false;
        title.raycastTarget = false;
        var version = WidgetFactory.Label(WidgetFactory.At("Version", parent, x + size + 20f, y + size * 0.62f, 330f, size * 0.36f), "", size * 0.24f, 500, TextAnchor.UpperLeft, 0.55f);
        version.raycastTarget = false;
        version.entity.AddComponent<VersionInfoText>().template = "run the lane  ·  version %ver%";
        // The greeting under the title; the account code keeps it up to date.
        var greeting = WidgetFactory.Label(WidgetFactory.At("WelcomeText", parent, x + size + 20f, y + size * 0.98f, 330f, size * 0.34f), "", size * 0.22f, 600, TextAnchor.UpperLeft, 0.75f);
        greeting.raycastTarget = false;
        greeting.wrap = false;
    }

    /// <summary>
    /// Returns the buttons in entry order, which Build relies on for the ring. The frame is 440
    /// wide, so buttons of 352 leave 44 on either side.
    /// </summary>
    private static List<Component> BuildColumn(Transform root, (string name, string label, string icon, string tip, Action act, bool primary)[] entries)
    {
        var (_, frame) = SidePanel(root, "MenuColumn", Direction.Left, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(440f, 960f), 0.05f);
        var surface = UIElements.CreateStretched("Surface", frame.transform);
        WidgetFactory.Surface(surface, 40f, 0.74f);
        Logo(surface.transform, 44f, 52f, 78f);
        var buttons = new List<Component>();
        var y = 210f;
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, label, icon, tip, act, primary) = entries[i];
            var last = i == entries.Length - 1;
            var height = primary ? 84f : 68f;
            // The last button ignores the running position and sits 44 above the bottom edge, at
            // 960 - 44 - 68 = 848. The others stack from 210: Play is 84 high, so Build starts at
            // 310, and each later one 84 further down, to Credits at 730. The 68 assumes that the
            // last entry is not primary.
            var top = last ? 960f - 44f - 68f : y;
            var b = WidgetFactory.TextButton(surface.transform, name, new Vector2(44f, top), new Vector2(352f, height), label, icon, primary, setup: x =>
            {
                // The variables are declared inside the loop body, so each handler keeps the
                // action of its own entry.
                x.onClick.AddListener(() => act());
                x.entity.AddComponent<TransitionableElement>();
            });
            if (primary && b.text is { } t)
            {
                t.fontSize = 28f;
            }
            Tip(b, label, tip, Direction.Right);
            buttons.Add(b);
            y += height + 16f;
        }
        return buttons;
    }

    /// <summary>
    /// Besides returning the buttons in entry order, this adds the header and the dock to the
    /// caller's stepAside list.
    /// </summary>
    private static List<Component> BuildDock(Transform root, (string name, string label, string icon, string tip, Action act, bool primary)[] entries, List<Showable> stepAside)
    {
        var (headerPanel, header) = SidePanel(root, "Header", Direction.Top, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(60f, -40f), new Vector2(560f, 150f), 0.05f);
        var hs = UIElements.CreateStretched("Surface", header.transform);
        WidgetFactory.Surface(hs, 40f, 0.74f);
        Logo(hs.transform, 36f, 30f, 88f);
        // The dock widens with the number of entries: seven give 7 * 190 + 40 = 1370.
        var width = entries.Length * 190f + 40f;
        var (dockPanel, dock) = SidePanel(root, "Dock", Direction.Bottom, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(width, 170f), 0.15f);
        // A phone's panels fill the screen, so the header and the dock make way for them.
        stepAside.Add(headerPanel);
        stepAside.Add(dockPanel);
        var surface = UIElements.CreateStretched("Surface", dock.transform);
        WidgetFactory.Surface(surface, 44f, 0.74f);
        var buttons = new List<Component>();
        for (var i = 0; i < entries.Length; i++)
        {
            // The tip is dropped, since the dock shows a caption under each icon instead of a
            // tooltip.
            var (name, label, icon, _, act, primary) = entries[i];
            // Each entry has a slot of 190: the first caption starts at 30 with its button 10
            // further in, the second at 220. The button is 160 wide and the caption 180, so both
            // share a centre line.
            var x = 30f + i * 190f;
            var b = WidgetFactory.IconButton(surface.transform, name, new Vector2(x + 10f, 18f), new Vector2(160f, 96f), icon, primary, setup: ib =>
            {
                ib.onClick.AddListener(() => act());
                ib.entity.AddComponent<TransitionableElement>();
            });
            var caption = WidgetFactory.Label(WidgetFactory.At(name + "Label", surface.transform, x, 120f, 180f, 36f), label, 22f, 600, TextAnchor.MiddleCenter);
            caption.raycastTarget = false;
            buttons.Add(b);
        }
        return buttons;
    }

    /// <summary>
    /// The panel goes into the step-aside list, and the links form the tail of the home ring.
    /// </summary>
    private sealed record News(Panel panel, List<Component> links);

    /// <summary>
    /// Anchored to the right edge with an inset of 60. The desktop version is centred vertically
    /// and as tall as the menu column; the phone's is a square raised by 60.
    /// </summary>
    private static News BuildNews(Transform root, MenuVariant variant, LucentUIEvents events)
    {
        var mobile = variant == MenuVariant.Mobile;
        var size = mobile ? new Vector2(640f, 640f) : new Vector2(540f, 960f);
        var position = mobile ? new Vector2(-60f, 60f) : new Vector2(-60f, 0f);
        var (panel, frame) = SidePanel(root, "NewsPanel", Direction.Right, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), position, size, 0.2f);
        var surface = UIElements.CreateStretched("Surface", frame.transform);
        WidgetFactory.Surface(surface, 40f, 0.74f);
        var icon = WidgetFactory.At("NewsIcon", surface.transform, 36f, 36f, 48f, 48f);
        WidgetFactory.ThemedIcon(icon, MaterialIcon.Newspaper, 40f);
        WidgetFactory.Label(WidgetFactory.At("NewsTitle", surface.transform, 96f, 32f, 300f, 56f), "News", 34f, 800).raycastTarget = false;
        // The body starts at 110 and stops 110 above the bottom, which keeps the link row clear:
        // on the desktop it ends at 850 and the links start at 870.
        NewsPanelBuilder.Build(panel, WidgetFactory.At("NewsBody", surface.transform, 30f, 110f, size.X - 60f, size.Y - 220f), new Vector2(size.X - 60f, size.Y - 220f), variant);

        var links = new List<Component>();
        var specs = new (string name, string icon, string title, Action act)[]
        {
            ("WebsiteButton", MaterialIcon.Public, "Website", events.OpenWebsite),
            ("DiscordButton", MaterialIcon.Forum, "Discord", events.OpenDiscord),
            ("InstagramButton", MaterialIcon.PhotoCamera, "Instagram", events.OpenInstagram),
            ("TwitterButton", MaterialIcon.Chat, "Twitter", events.OpenTwitter),
        };
        for (var i = 0; i < specs.Length; i++)
        {
            var (name, glyph, title, act) = specs[i];
            // The four icons start at 30, 100, 170 and 240, so the last ends at 298. Feedback is
            // aligned to the right and starts at 320 on the 540 wide desktop panel, so a fifth
            // icon would run into it there.
            var b = WidgetFactory.IconButton(surface.transform, name, new Vector2(30f + i * 70f, size.Y - 90f), new Vector2(58f, 58f), glyph, setup: x => x.onClick.AddListener(() => act()));
            Tip(b, title, "Opens in your browser.", Direction.Top);
            links.Add(b);
        }
        var feedback = WidgetFactory.TextButton(surface.transform, "FeedbackButton", new Vector2(size.X - 30f - 190f, size.Y - 90f), new Vector2(190f, 58f), "Feedback", MaterialIcon.Feedback,
            setup: x => x.onClick.AddListener(events.OpenFeedback));
        Tip(feedback, "Feedback", "Tell us what you think; opens in your browser.", Direction.Top);
        // Added last, which makes Feedback the final stop of the home ring.
        links.Add(feedback);
        return new News(panel, links);
    }

    /// <summary>
    /// Adds a new Tooltip on every call, so call it once per widget.
    /// </summary>
    private static void Tip(Component widget, string title, string text, Direction side)
    {
        var tip = widget.entity.AddComponent<Tooltip>();
        tip.title = title;
        tip.text = text;
        tip.tooltipPosition = side;
    }
}
