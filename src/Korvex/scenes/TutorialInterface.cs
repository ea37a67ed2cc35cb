using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The tutorial's interface: the interface manager with the blur and the variant selector, the title card, and a
/// desktop and a phone variant, each with its <see cref="TutorialEvents"/>, its instruction popup, a pause button
/// and the pause, fail and win screens. Texts sit on blurred, themed panels, as in the play scene.
/// </summary>
public static class TutorialInterface
{
    private static readonly Color FailRed = Color.Html("#FF5C7A");
    private static readonly Color Gold = Color.Html("#FFB547");

    public static (TutorialEvents desktop, TutorialEvents mobile) Build(Player player, TutorialManager manager)
    {
        var canvas = UIElements.CreateCanvas("TutorialInterface", sortingOrder: 50);
        var root = canvas.transform;
        var desktop = Variant(root, "DesktopUI", mobile: false, player, manager);
        var mobile = Variant(root, "MobileUI", mobile: true, player, manager);
        var (card, group) = TitleCard(root);
        foreach (var events in new[] { desktop, mobile })
        {
            events.loadScreen = card;
            events.loadScreenCanvasGroup = group;
        }
        player.tutorialEventsDesktop = desktop;
        player.tutorialEventsMobile = mobile;

        var managerEntity = new Entity("LucentUIManager");
        managerEntity.SetActive(false);
        var ui = managerEntity.AddComponent<LucentUIManager>();
        ui.lightColour = WidgetFactory.LightSurface;
        ui.darkColour = WidgetFactory.DarkSurface;
        ui.canvas = canvas.entity;
        ui.blur = RenderPipelineSettings.current.blur;
        ui.renderPipelineAsset = RenderPipelineSettings.current;
        managerEntity.AddComponent<BlurManager>();
        var selector = managerEntity.AddComponent<LucentUIBase>();
        selector.desktopUI = desktop.entity;
        selector.mobileUI = mobile.entity;
        selector.canvasScaler = canvas.GetComponent<CanvasScaler>();
        managerEntity.SetActive(true);
        return (desktop, mobile);
    }

    private static TutorialEvents Variant(Transform root, string name, bool mobile, Player player, TutorialManager manager)
    {
        var e = new Entity(name, root);
        e.SetActive(false);
        e.AddComponent<RectTransform>().Stretch();
        var s = mobile ? 1.4f : 1f;
        var events = e.AddComponent<TutorialEvents>();
        events.player = player;
        events.tutorialManager = manager;
        var screens = e.AddComponent<TutorialScreens>();
        screens.tutorialEvents = events;
        screens.tutorialManager = manager;

        var hud = Nested("HUD", e.transform);
        screens.pauseButton = PauseButton(hud.transform, mobile);
        InstructionPopup(e.transform, s, mobile, events, screens, manager);
        PauseScreen(e.transform, s, mobile, events, screens);
        FailScreen(e.transform, s, mobile, events, screens);
        WinScreen(e.transform, s, mobile, events, screens);
        return events;
    }

    private static void InstructionPopup(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens, TutorialManager manager)
    {
        // A panel at the left, so the body and the stretch of lane the instruction speaks of stay in view beside it.
        s = mobile ? 1.25f : 1f;
        var size = new Vector2(620f, 520f) * s;
        var popup = Screen(variant, "TutorialPopup", size);
        Place(popup.GetComponent<RectTransform>()!, 48f, 0f, 0f, 0.5f, 0f, 0.5f);
        var surface = popup.transform.Find("Surface")!;
        events.tutorialPopupTitle = Line(surface, "Title", 34f * s, size.X - 70f, 56f * s, "", 40f * s, 800);
        events.tutorialPopupText = Line(surface, "Text", 104f * s, size.X - 80f, 270f * s, "", 24f * s, 500, 0.9f);
        events.tutorialPopupText.lineSpacing = 1.15f;
        screens.popupDefault = Button(surface, "GotIt", 0f, 260f * s, s, "Got it", MaterialIcon.ChevronRight, primary: true, manager.HidePopup);
        KeyHints(surface, mobile, "<b>Enter</b> continue     <b>Esc</b> pause");
        events.tutorialPopup = popup;
    }

    private static void PauseScreen(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens)
    {
        var size = new Vector2(660f * s, mobile ? 300f * s : 330f);
        var popup = Screen(variant, "PauseScreen", size);
        var surface = popup.transform.Find("Surface")!;
        Line(surface, "Title", 40f * s, size.X - 60f, 56f * s, "Paused", 44f * s, 800);
        Line(surface, "Level", 100f * s, size.X - 60f, 34f * s, "<b>Tutorial</b>", 22f * s, 400, 0.75f);
        var w = 186f * s;
        var gap = w + 14f * s;
        screens.pauseDefault = Button(surface, "Resume", gap, w, s, "Resume", MaterialIcon.PlayArrow, primary: true, events.Unpause);
        Button(surface, "Retry", 0f, w, s, "Retry", PlayIcons.Replay, primary: false, () => events.Retry(false));
        Button(surface, "Leave", -gap, w, s, "Leave", PlayIcons.Leave, primary: false, events.GoBack);
        KeyHints(surface, mobile, "<b>Esc</b> resume     <b>R</b> retry from the last instruction");
        screens.pauseScreen = popup;
    }

    private static void FailScreen(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens)
    {
        var popup = ResultScreen(variant, "FailScreen", s, mobile, PlayIcons.Failed, FailRed, "Not quite", "Try again from the last instruction.");
        var surface = popup.transform.Find("Surface")!;
        var (w, half) = (260f * s, 138f * s);
        Button(surface, "Leave", -half, w, s, "Leave", PlayIcons.Leave, primary: false, events.GoBack);
        screens.failDefault = Button(surface, "Retry", half, w, s, "Try again", PlayIcons.Replay, primary: true, () => events.Retry(false));
        KeyHints(surface, mobile, "<b>Enter</b> or <b>R</b> try again     <b>Esc</b> leave");
        screens.failScreen = popup;
    }

    private static void WinScreen(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens)
    {
        var popup = ResultScreen(variant, "WinScreen", s, mobile, MaterialIcon.Star, Gold, "Tutorial complete!", "You know every move. The levels are waiting.");
        var surface = popup.transform.Find("Surface")!;
        var (w, half) = (260f * s, 138f * s);
        Button(surface, "Again", -half, w, s, "Play again", PlayIcons.Replay, primary: false, () => SceneManager.LoadSceneAsync(TutorialScene.Name));
        screens.winDefault = Button(surface, "Continue", half, w, s, "Play levels", MaterialIcon.ChevronRight, primary: true, events.GoBack);
        KeyHints(surface, mobile, "<b>Enter</b> play levels     <b>Esc</b> leave");
        screens.winScreen = popup;
    }

    private static Popup ResultScreen(Transform variant, string name, float s, bool mobile, string glyph, Color colour, string title, string line)
    {
        var width = 660f * s;
        var popup = Screen(variant, name, new Vector2(width, mobile ? 400f * s : 420f));
        var surface = popup.transform.Find("Surface")!;
        var emblem = Place(UIElements.CreateRect("Emblem", surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(84f, 84f) * s), 0f, -30f * s, 0.5f, 1f, 0.5f, 1f);
        UIElements.AddImage(emblem, colour.WithAlpha(0.18f), 42f * s).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", emblem.transform), glyph, 49f * s, colour);
        Line(surface, "Title", 128f * s, width - 60f, 56f * s, title, 44f * s, 800);
        Line(surface, "Line", 190f * s, width - 60f, 40f * s, line, 24f * s, 500, 0.8f);
        return popup;
    }

    private static IconButton PauseButton(Transform hud, bool mobile)
    {
        var size = mobile ? 132f : 76f;
        var disc = Place(UIElements.CreateRect("PauseButton", hud, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(size, size)), -26f, -18f, 1f, 1f, 1f, 1f);
        WidgetFactory.Surface(disc, size * 0.32f, 0.6f);
        var inner = size - 14f;
        var button = WidgetFactory.IconButton(disc.transform, "Button", new Vector2(7f, 7f), new Vector2(inner, inner), PlayIcons.Pause);
        if (!mobile)
        {
            var tip = button.entity.AddComponent<Tooltip>();
            tip.title = "Pause";
            tip.text = "Esc pauses and resumes, R retries from the last instruction.";
            tip.tooltipPosition = Direction.Left;
        }
        return button;
    }

    private static (Entity card, CanvasGroup group) TitleCard(Transform root)
    {
        var card = Nested("LoadScreen", root);
        var group = card.AddComponent<CanvasGroup>();
        WidgetFactory.Surface(UIElements.CreateStretched("Backdrop", card.transform, -40f, -40f, -40f, -40f), 0f, 0.72f);
        var title = WidgetFactory.Centred("Title", card.transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1600f, 118f));
        WidgetFactory.Label(title, "Tutorial", 84f, 800, TextAnchor.MiddleCenter).raycastTarget = false;
        var subtitle = WidgetFactory.Centred("Subtitle", card.transform, new Vector2(0.5f, 0.55f), new Vector2(0f, -88f), new Vector2(1600f, 52f));
        WidgetFactory.Label(subtitle, "Every move of Korvex, one at a time", 36f, 500, TextAnchor.MiddleCenter, 0.7f).raycastTarget = false;
        return (card, group);
    }

    // ----- pieces -----

    private static Popup Screen(Transform parent, string name, Vector2 size)
    {
        var e = new Entity(name);
        var rt = e.AddComponent<RectTransform>();
        e.transform.SetParent(parent, false);
        rt.sizeDelta = size;
        e.AddComponent<Canvas>();
        var popup = e.AddComponent<Popup>();
        popup.isSingleShowPopup = false;
        popup.childAnimationDelay = 0.1f;
        popup.childAnimationGap = 0.05f;
        popup.properties = new TweenProperties { showEase = Ease.OutBack, hideEase = Ease.InCubic, duration = 0.28f };
        WidgetFactory.Surface(UIElements.CreateStretched("Surface", e.transform), 36f, 0.8f);
        return popup;
    }

    private static Text Line(Transform surface, string name, float y, float width, float height, string text, float size, int weight, float alpha = 1f)
    {
        var rt = Place(UIElements.CreateRect(name, surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height)), 0f, -y, 0.5f, 1f, 0.5f, 1f);
        var t = WidgetFactory.Label(rt, text, size, weight, TextAnchor.MiddleCenter, alpha);
        t.raycastTarget = false;
        return t;
    }

    private static TextButton Button(Transform surface, string name, float x, float width, float s, string label, string icon, bool primary, Action onClick)
    {
        var b = WidgetFactory.TextButton(surface, name, Vector2.Zero, new Vector2(width, 64f * s), label, icon, primary, b => b.onClick.AddListener(onClick));
        b.text!.fontSize *= s;
        b.icon!.fontSize *= s;
        Place(b.GetComponent<RectTransform>()!, x, s > 1f ? 36f * s : 58f, 0.5f, 0f, 0.5f, 0f);
        return b;
    }

    private static void KeyHints(Transform surface, bool mobile, string hints)
    {
        if (mobile)
        {
            return;
        }
        var rt = Place(UIElements.CreateRect("Keys", surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600f, 30f)), 0f, 16f, 0.5f, 0f, 0.5f, 0f);
        WidgetFactory.Label(rt, hints, 16f, 500, TextAnchor.MiddleCenter, 0.6f).raycastTarget = false;
    }

    private static Entity Nested(string name, Transform parent)
    {
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>().Stretch();
        e.AddComponent<Canvas>();
        return e;
    }

    private static RectTransform Place(RectTransform rt, float x, float y, float ax, float ay, float px, float py)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }
}
