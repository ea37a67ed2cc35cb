/*
 * Builds the play scene's whole interface in code, once, and wires it to the player, the
 * generators and the ghost. Build makes both variants switched off, then the one loading card they
 * share, and only then the interface manager whose selector switches a variant on. Each variant's
 * GameEvents and PlayInterface receive references to the bars, texts, buttons and popups made for
 * them; these components do the work during play, while this class keeps no state beyond its
 * constants. The screens are assembled from a few helpers (Screen, Line, Emblem, ScreenButton),
 * nearly all positioned through Place, with sizes multiplied by a scale that is 1 on the desktop
 * and larger on a phone.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The play scene's interface: the interface manager with the blur and the variant selector, the loading card,
/// and a desktop and a phone variant, each with its heads-up display (progress bars, pause button, preview
/// marker), its pause, win and fail screens and its <see cref="GameEvents"/>. Every text sits on a blurred,
/// themed panel, so it reads over a light sky as well as a dark one.
/// </summary>
public static class GameInterface
{
    /// <summary>The loading card's parts that the generator fills.</summary>
    public sealed record LoadingCard(Entity root, CanvasGroup group, Text title, Text author, ToggleButton jumping, Tooltip jumpingTooltip);

    /// <summary>Smoothing rate of the progress bars: at a steady run they trail the player by about a hundredth of the level.</summary>
    public const float ProgressBarSmoothTime = 10f;

    private static readonly Color FailRed = Color.Html("#FF5C7A");
    private static readonly Color Gold = Color.Html("#FFB547");

    /// <summary>
    /// Builds the interface around the player and whichever generator the scene has. The whole-level generator
    /// drives the progress bars itself; with the chunked one the play flow does.
    /// </summary>
    public static LoadingCard Build(Player player, Generator? generator, LevelGenerator? levelGenerator, PlayerTracker tracker, GhostRun ghost)
    {
        var canvas = UIElements.CreateCanvas("PlayInterface", sortingOrder: 50);
        var root = canvas.transform;
        var desktop = Variant(root, "DesktopUI", mobile: false, player, generator, tracker, ghost);
        var mobile = Variant(root, "MobileUI", mobile: true, player, generator, tracker, ghost);
        var card = BuildCard(root, out var problem, out var problemText, out var back, out var info);
        WidgetFactory.TooltipPanel(canvas.GetComponent<RectTransform>()!);
        // The card exists once, so both variants get the same objects: whichever one is switched
        // on shows and hides the same card.
        foreach (var (events, ui) in new[] { desktop, mobile })
        {
            events.loadScreen = card.root;
            events.loadScreenCanvasGroup = card.group;
            ui.cardProblem = problem;
            ui.cardProblemText = problemText;
            ui.cardBackButton = back;
            ui.cardLevelInfo = info;
        }
        // Stays null on both variants when the scene has no whole-level generator.
        desktop.events.levelGenerator = mobile.events.levelGenerator = levelGenerator;
        player.gameEventsDesktop = desktop.events;
        player.gameEventsMobile = mobile.events;

        // Must run before the activeSelf test below: both variants are still off at this point,
        // and that test would otherwise pick the phone variant regardless of the interface mode.
        AddInterfaceManager(canvas, desktop.events.entity, mobile.events.entity);
        if (levelGenerator is not null)
        {
            // The bars need exactly one driver. The generator takes the live variant's list first,
            // and then both variants get new empty lists. Replacing the lists instead of clearing
            // them matters, because the generator now holds the old one.
            var live = desktop.events.entity.activeSelf ? desktop.events : mobile.events;
            levelGenerator.progressBars = live.progressBars;
            desktop.events.progressBars = [];
            mobile.events.progressBars = [];
        }
        return card;
    }

    /// <summary>The interface manager with the blur and the selector that switches on the variant of the interface mode.</summary>
    internal static void AddInterfaceManager(Canvas canvas, Entity desktopUI, Entity mobileUI)
    {
        var manager = WidgetFactory.InterfaceManager(canvas.entity);
        var managerEntity = manager.entity;
        managerEntity.AddComponent<BlurManager>();
        var selector = managerEntity.AddComponent<LucentUIBase>();
        selector.desktopUI = desktopUI;
        selector.mobileUI = mobileUI;
        selector.canvasScaler = canvas.GetComponent<CanvasScaler>();
        // Activation comes last, after the selector has its two variants and the canvas scaler, so
        // whatever runs on activation finds them set.
        managerEntity.SetActive(true);
    }

    // ----- one variant -----

    private static (GameEvents events, PlayInterface ui) Variant(Transform root, string name, bool mobile, Player player, Generator? generator, PlayerTracker tracker, GhostRun ghost)
    {
        var e = new Entity(name, root);
        // Switched off before any component is added and still off on return, so nothing in the
        // variant runs while its references are half filled. The selector turns it on later.
        e.SetActive(false);
        e.AddComponent<RectTransform>().Stretch();
        // The phone scale. The preview marker uses 1.3 instead, and the pause button and the
        // progress bars have sizes of their own.
        var s = mobile ? 1.4f : 1f;

        var events = e.AddComponent<GameEvents>();
        events.generator = generator;
        events.player = player;
        events.tracker = tracker;
        events.ghost = ghost;
        events.progressBarSmoothTime = ProgressBarSmoothTime;
        var ui = e.AddComponent<PlayInterface>();
        ui.gameEvents = events;

        var hud = Nested("HUD", e.transform);
        // Only the HUD's canvas goes to GameEvents. The screens and the fader are siblings of the
        // HUD, so switching this canvas off leaves them visible.
        events.canvas = hud.GetComponent<Canvas>();
        // The desktop has one bar and the phone two, so whoever drives them has to fill the whole
        // list, not just its first entry.
        events.progressBars = mobile ? SideProgressBars(hud.transform) : [TopProgressBar(hud.transform)];
        ui.pauseButton = PauseButton(hud.transform, mobile);
        events.previewText = PreviewMarker(hud.transform, mobile);
        StatsPill(hud.transform, mobile, events, player);
        // The place for a hint along the bottom edge, over the lane and clear of the body.
        var hintArea = Place(UIElements.CreateRect("HintArea", hud.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900f, 80f) * s), 0f, 150f * s, 0.5f, 0f, 0.5f, 0f);
        StuckHintPanel(hintArea, s, player, generator);

        BuildPauseScreen(e.transform, s, mobile, events, ui);
        BuildWinScreen(e.transform, s, mobile, events, ui);
        BuildFailScreen(e.transform, s, mobile, events, ui);

        var fader = UIElements.CreateStretched("Fader", e.transform);
        events.faderImage = UIElements.AddImage(fader, Color.black.WithAlpha(0f));
        // The fader covers the whole variant, so it must not take clicks meant for the buttons. It
        // starts both transparent and inactive; whoever fades has to activate it first.
        events.faderImage.raycastTarget = false;
        fader.entity.SetActive(false);
        return (events, ui);
    }

    /// <summary>
    /// Builds the hint's panel in the middle of the given area and hands it to a StuckHint
    /// component. The corner radius is half the panel's height (36 of 72), which gives fully
    /// rounded ends.
    /// </summary>
    private static void StuckHintPanel(RectTransform area, float s, Player player, Generator? generator)
    {
        var panel = WidgetFactory.Centred("StuckHint", area.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620f, 72f) * s);
        WidgetFactory.Surface(panel, 36f * s, 0.78f).raycastTarget = false;
        var label = WidgetFactory.Label(UIElements.CreateStretched("Label", panel.transform), StuckHint.Message, 30f * s, 600, TextAnchor.MiddleCenter);
        label.raycastTarget = false;
        // The watcher stays on the always-active area; only the panel comes and goes.
        var hint = area.entity.AddComponent<StuckHint>();
        hint.player = player;
        hint.generator = generator;
        hint.label = label;
        hint.panel = panel.entity;
    }

    /// <summary>
    /// Progress, attempt and gems in one pill: on the desktop just under the bar, on a phone in the top-left
    /// corner, clear of the pause button and of the preview marker at the top centre.
    /// </summary>
    private static PlayStats StatsPill(Transform hud, bool mobile, GameEvents events, Player player)
    {
        var s = mobile ? 1.4f : 1f;
        const float progressSlot = 116f;
        const float attemptSlot = 166f;
        const float gemSlot = 92f;
        // On the desktop the pill is 116 + 166 + 92 + 2 × 20 = 414 wide. The slot constants are
        // unscaled and multiplied by s at each use, while pad and height already include it.
        var pad = 20f * s;
        var height = 48f * s;
        var pill = UIElements.CreateRect("Stats", hud, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2((progressSlot + attemptSlot + gemSlot) * s + 2f * pad, height));
        if (mobile)
        {
            // The left progress bar covers 34 to 74 units from the edge, so starting at 90 leaves
            // a gap of 16.
            Place(pill, 90f, -26f, 0f, 1f, 0f, 1f);
        }
        else
        {
            // The top bar starts 26 below the edge and is 30 high, so it ends at 56; starting at
            // 68 leaves a gap of 12.
            Place(pill, 0f, -68f, 0.5f, 1f, 0.5f, 1f);
        }
        WidgetFactory.Surface(pill, height / 2f, 0.6f).raycastTarget = false;
        // The slots sit left to right from the pill's left edge, so hiding the last one lets the pill close up.
        Text Slot(string name, float x, float width, string glyph, Color? colour)
        {
            var rt = WidgetFactory.At(name, pill.transform, x, 0f, width, height);
            var iconRect = WidgetFactory.At("Icon", rt.transform, 0f, 0f, 30f * s, height);
            // A slot given a colour keeps it; one given null gets an icon that follows the theme,
            // as the attempt slot does.
            var icon = colour is { } c ? WidgetFactory.Icon(iconRect, glyph, 24f * s, c) : WidgetFactory.ThemedIcon(iconRect, glyph, 24f * s, 0.7f);
            icon.raycastTarget = false;
            var label = WidgetFactory.Label(WidgetFactory.At("Value", rt.transform, 36f * s, 0f, width - 36f * s, height), "", 22f * s, 700);
            label.raycastTarget = false;
            return label;
        }
        var stats = pill.entity.AddComponent<PlayStats>();
        stats.gameEvents = events;
        stats.player = player;
        stats.pill = pill;
        // Each slot starts where the one before it ends. On the desktop they start at 20, 136 and
        // 302, and the last ends at 394, one pad short of the pill's 414. A changed slot width has
        // to enter the pill's width and the later offsets alike.
        stats.progressText = Slot("Progress", pad, progressSlot * s, PlayIcons.Progress, WidgetFactory.Accent);
        stats.attemptText = Slot("Attempt", pad + progressSlot * s, attemptSlot * s, PlayIcons.Replay, null);
        stats.gemText = Slot("Gems", pad + (progressSlot + attemptSlot) * s, gemSlot * s, PlayIcons.Gem, Color.Html("#3FD0C9"));
        // The text's parent is the slot itself, so hiding this entity removes the icon together
        // with the number.
        stats.gemSlot = stats.gemText.transform.parent!.entity;
        stats.widthWithGems = pill.sizeDelta.X;
        // The width once the gem slot is hidden: 282 + 40 = 322 on the desktop, against 414 with
        // it.
        stats.widthWithoutGems = (progressSlot + attemptSlot) * s + 2f * pad;
        return stats;
    }

    /// <summary>
    /// The bar is 968 by 10 inside a pill of 1000 by 30, which leaves 16 units at each end and 10
    /// above and below.
    /// </summary>
    private static Image TopProgressBar(Transform hud)
    {
        var pill = Place(UIElements.CreateRect("Progress", hud, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000f, 30f)), 0f, -26f, 0.5f, 1f, 0.5f, 1f);
        WidgetFactory.Surface(pill, 15f, 0.6f);
        return Bar(pill.transform, new Vector2(968f, 10f), FillMethod.Horizontal);
    }

    private static List<Image> SideProgressBars(Transform hud)
    {
        var bars = new List<Image>();
        foreach (var (side, x) in new[] { ("Left", 0f), ("Right", 1f) })
        {
            // The side's x (0 or 1) serves as both anchor and pivot, so each pill is measured from
            // its own outer edge: +34 moves the left one inwards, -34 the right one.
            var pill = Place(UIElements.CreateRect("Progress" + side, hud, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40f, 700f)), x == 0f ? 34f : -34f, 0f, x, 0.5f, x, 0.5f);
            WidgetFactory.Surface(pill, 20f, 0.6f);
            bars.Add(Bar(pill.transform, new Vector2(14f, 666f), FillMethod.Vertical));
        }
        return bars;
    }

    /// <summary>
    /// Returns the fill, not the track: progress is shown by setting its fillAmount between 0 and
    /// 1, which needs the Filled type. Half the shorter side as radius rounds the ends in either
    /// direction: 5 for the 968 by 10 bar, 7 for the 14 by 666 ones.
    /// </summary>
    private static Image Bar(Transform parent, Vector2 size, FillMethod method)
    {
        var track = WidgetFactory.Centred("Track", parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var trackImage = UIElements.AddImage(track, WidgetFactory.DarkSurface.WithAlpha(0.16f), MathF.Min(size.X, size.Y) / 2f);
        trackImage.raycastTarget = false;
        WidgetFactory.Theme(track.entity, ThemeableElement.ThemeMode.OppositeToTheme, customAlpha: true);
        var fill = UIElements.CreateStretched("Fill", track.transform);
        var image = UIElements.AddImage(fill, WidgetFactory.Accent, MathF.Min(size.X, size.Y) / 2f);
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillAmount = 0f;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Gives back the inner button, not the disc around it. The button is inset by 7 on each side,
    /// so it measures 62 in the desktop's 76 disc and 118 in the phone's 132. The tip names
    /// keyboard keys, so keysTip is ignored on a phone.
    /// </summary>
    internal static IconButton PauseButton(Transform hud, bool mobile, string keysTip = "Esc pauses and resumes, R retries, H hides the interface.")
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
            tip.text = keysTip;
            tip.tooltipPosition = Direction.Left;
        }
        return button;
    }

    /// <summary>
    /// Returned switched off; GameEvents keeps the entity as previewText. On the desktop it takes
    /// the top-left corner with the pause button's margins (26 and 18), on a phone the top centre,
    /// since the stats pill has the corner there.
    /// </summary>
    private static Entity PreviewMarker(Transform hud, bool mobile)
    {
        var s = mobile ? 1.3f : 1f;
        var pill = UIElements.CreateRect("PreviewMarker", hud, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(236f, 60f) * s);
        if (mobile)
        {
            Place(pill, 0f, -26f, 0.5f, 1f, 0.5f, 1f);
        }
        else
        {
            Place(pill, 26f, -18f, 0f, 1f, 0f, 1f);
        }
        WidgetFactory.Surface(pill, 30f * s, 0.72f);
        WidgetFactory.Icon(WidgetFactory.At("Icon", pill.transform, 18f * s, 0f, 40f * s, 60f * s), PlayIcons.Preview, 30f * s, WidgetFactory.Accent);
        WidgetFactory.Label(WidgetFactory.At("Label", pill.transform, 66f * s, 0f, 160f * s, 60f * s), "Preview", 24f * s, 700).raycastTarget = false;
        pill.entity.SetActive(false);
        return pill.entity;
    }

    // ----- screens -----

    internal static Popup Screen(Transform parent, string name, Vector2 size)
    {
        // Makes a popup of fixed size with its own canvas, and puts a stretched child under it as
        // the visible panel. Content belongs under that child, which callers fetch with SurfaceOf.
        // The parent is set with false, so the popup takes up its place relative to the variant
        // instead of keeping a world position.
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
        var surface = UIElements.CreateStretched("Surface", e.transform);
        WidgetFactory.Surface(surface, 36f, 0.8f);
        return popup;
    }

    /// <summary>
    /// Works only for popups made by Screen, as it finds the child by the name given there;
    /// renaming one side alone makes this return null despite the exclamation mark.
    /// </summary>
    internal static Transform SurfaceOf(Popup p) => p.transform.Find("Surface")!;

    /// <summary>A line of themed text across the screen, <paramref name="y"/> units below its top.</summary>
    internal static Text Line(Transform surface, string name, float y, float width, float height, string text, float size, int weight, float alpha = 1f)
    {
        // The caller's y counts downwards while the interface's y axis points up, hence the minus
        // sign. Anchor and pivot are both the top centre, so y = 40 puts the line's upper edge 40
        // units below the panel's top.
        var rt = Place(UIElements.CreateRect(name, surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height)), 0f, -y, 0.5f, 1f, 0.5f, 1f);
        var t = WidgetFactory.Label(rt, text, size, weight, TextAnchor.MiddleCenter, alpha);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// A radius of half the size turns the square into a disc, tinted with a faint version of the
    /// glyph's own colour. The glyph takes 58 % of it, about 49 units in a disc of 84.
    /// </summary>
    internal static void Emblem(Transform surface, float y, float size, string glyph, Color colour)
    {
        var rt = Place(UIElements.CreateRect("Emblem", surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(size, size)), 0f, -y, 0.5f, 1f, 0.5f, 1f);
        UIElements.AddImage(rt, colour.WithAlpha(0.18f), size / 2f).raycastTarget = false;
        WidgetFactory.Icon(UIElements.CreateStretched("Glyph", rt.transform), glyph, size * 0.58f, colour);
    }

    /// <summary>
    /// x is the distance of the button's centre from the panel's middle. Height and position are
    /// scaled here, and width arrives already scaled.
    /// </summary>
    internal static TextButton ScreenButton(Transform surface, string name, float x, float width, float s, string label, string icon, bool primary, Action onClick)
    {
        var b = WidgetFactory.TextButton(surface, name, Vector2.Zero, new Vector2(width, 64f * s), label, icon, primary, b => b.onClick.AddListener(onClick));
        // The factory takes no scale for its fonts, so label and icon are enlarged afterwards;
        // both must exist, or this fails.
        b.text!.fontSize *= s;
        b.icon!.fontSize *= s;
        Place(b.GetComponent<RectTransform>()!, x, ButtonsBottom(s), 0.5f, 0f, 0.5f, 0f);
        return b;
    }

    // On the desktop the keys are named along the bottom of the panel, under its buttons.
    private static float ButtonsBottom(float s) => s > 1f ? 36f * s : 58f;

    internal static void KeyHints(Transform surface, bool mobile, string hints)
    {
        if (mobile)
        {
            return;
        }
        // The hints occupy 16 to 46 units above the bottom edge, and desktop buttons start at 58.
        // ButtonsBottom recognises a phone by s > 1 while this method looks at mobile, so the two
        // must keep agreeing.
        var rt = Place(UIElements.CreateRect("Keys", surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(600f, 30f)), 0f, 16f, 0.5f, 0f, 0.5f, 0f);
        WidgetFactory.Label(rt, hints, 16f, 500, TextAnchor.MiddleCenter, 0.6f).raycastTarget = false;
    }

    /// <summary>
    /// Each screen copies this text once while it is built, so the level's name and author must be
    /// set, and not null, before Build; a later change does not reach the screens. A name such as
    /// "&lt;b&gt;Neon" comes out as "‹b&gt;Neon" and shows as plain text.
    /// </summary>
    private static string LevelLine => $"<b>{Plain(Generator.CurrentLevelName)}</b>  by {Plain(Generator.CurrentLevelAuthor)}";

    // Level names and authors come from other players; no tag in them may restyle the screen.
    private static string Plain(string s) => s.Replace("<", "‹", StringComparison.Ordinal);

    private static void BuildPauseScreen(Transform variant, float s, bool mobile, GameEvents events, PlayInterface ui)
    {
        // The desktop panel is 30 units taller than the phone's unscaled 390, which makes room for
        // the key hints that a phone does not show.
        var size = new Vector2(660f * s, mobile ? 390f * s : 420f);
        var popup = Screen(variant, "PauseScreen", size);
        var surface = SurfaceOf(popup);
        Line(surface, "Title", 40f * s, size.X - 60f, 56f * s, "Paused", 44f * s, 800);
        Line(surface, "Level", 96f * s, size.X - 60f, 34f * s, LevelLine, 22f * s, 400, 0.75f);
        ui.pauseProgressText = Line(surface, "Progress", 136f * s, size.X - 60f, 34f * s, "", 22f * s, 600, 0.75f);

        var row = Place(UIElements.CreateRect("GhostRow", surface, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(420f, 60f) * s), 0f, -200f * s, 0.5f, 1f, 0.5f, 1f);
        // Created before the toggle because the toggle's listener writes to it. It stays empty
        // until the toggle first reports a state.
        var caption = WidgetFactory.Label(WidgetFactory.At("Caption", row.transform, 76f * s, 0f, 344f * s, 60f * s), "", 21f * s, 500);
        caption.raycastTarget = false;
        // The icons are listed by state: 0 is hidden, 1 is shown. The listener must keep the same
        // order, and the choice is stored under the ghost's own preference key.
        WidgetFactory.ToggleButton(row.transform, "GhostToggle", Vector2.Zero, new Vector2(60f, 60f) * s, [PlayIcons.GhostOff, PlayIcons.Ghost], GhostRun.PreferenceKey, 1,
            t => t.onStateChanged.AddListener(state => caption.text = state == 1 ? "Ghost of your best run: shown" : "Ghost of your best run: hidden"));

        var w = 186f * s;
        // The distance between button centres: 186 + 14 = 200, so the three sit at -200, 0 and 200
        // and span 586 of the panel's 660 units.
        var gap = w + 14f * s;
        // The primary button is also recorded as the screen's default; the win and fail screens do
        // likewise with theirs.
        ui.pauseDefault = ScreenButton(surface, "Resume", gap, w, s, "Resume", MaterialIcon.PlayArrow, primary: true, events.Unpause);
        ScreenButton(surface, "Retry", 0f, w, s, "Retry", PlayIcons.Replay, primary: false, () => events.Retry(false));
        ScreenButton(surface, "Leave", -gap, w, s, "Leave", PlayIcons.Leave, primary: false, events.GoBack);
        KeyHints(surface, mobile, "<b>Esc</b> resume     <b>R</b> retry     <b>H</b> hide the interface");
        ui.pauseScreen = popup;
    }

    private static void BuildWinScreen(Transform variant, float s, bool mobile, GameEvents events, PlayInterface ui)
    {
        // The headline carries the finishing time here, so it is larger than on the fail screen
        // (size 60 against 36). The texts start empty and have two owners: PlayInterface gets time
        // and best, GameEvents gets the gem line.
        var (popup, surface, time, best, gems) = ResultScreen(variant, "WinScreen", s, mobile, MaterialIcon.Star, Gold, "Level complete!", 70f, 60f);
        (ui.winTimeText, ui.winBestText, events.gemTextWin) = (time, best, gems);
        var (w, half) = ButtonPair(s);
        // Passes true to Retry, unlike the retry buttons of the pause and fail screens, so the
        // three handlers cannot simply be shared.
        ScreenButton(surface, "Retry", -half, w, s, "Play again", PlayIcons.Replay, primary: false, () => events.Retry(true));
        ui.winDefault = ScreenButton(surface, "Continue", half, w, s, "Continue", MaterialIcon.ChevronRight, primary: true, events.GoBack);
        KeyHints(surface, mobile, "<b>Enter</b> continue     <b>R</b> play again     <b>Esc</b> leave");
        ui.winScreen = popup;
    }

    private static void BuildFailScreen(Transform variant, float s, bool mobile, GameEvents events, PlayInterface ui)
    {
        // The same layout as the win screen, with the progress reached as headline. Here Retry is
        // the primary button and sits on the right, where the win screen has Continue.
        var (popup, surface, progress, best, gems) = ResultScreen(variant, "FailScreen", s, mobile, PlayIcons.Failed, FailRed, "Level failed", 50f, 36f);
        (ui.failProgressText, ui.failBestText, events.gemTextFail) = (progress, best, gems);
        var (w, half) = ButtonPair(s);
        ScreenButton(surface, "Leave", -half, w, s, "Leave", PlayIcons.Leave, primary: false, events.GoBack);
        ui.failDefault = ScreenButton(surface, "Retry", half, w, s, "Retry", PlayIcons.Replay, primary: true, () => events.Retry(false));
        KeyHints(surface, mobile, "<b>Enter</b> or <b>R</b> retry     <b>Esc</b> leave");
        ui.failScreen = popup;
    }

    /// <summary>
    /// A result screen: its emblem, title and level line, then the headline (time or progress), the best line and
    /// the gem line, each filled when the attempt ends; the buttons go along the bottom.
    /// </summary>
    private static (Popup popup, Transform surface, Text headline, Text best, Text gems) ResultScreen(Transform variant, string name, float s, bool mobile,
        string glyph, Color colour, string title, float headlineHeight, float headlineSize)
    {
        var width = 660f * s;
        // The headline's height is added to the panel, so a taller headline pushes the lines below
        // it down without bringing them closer to the buttons. On the desktop the win screen is
        // 460 + 70 = 530 high and the fail screen 510.
        var popup = Screen(variant, name, new Vector2(width, (mobile ? 440f * s : 460f) + headlineHeight * s));
        var surface = SurfaceOf(popup);
        Emblem(surface, 30f * s, 84f * s, glyph, colour);
        Line(surface, "Title", 128f * s, width - 60f, 56f * s, title, 44f * s, 800);
        Line(surface, "Level", 182f * s, width - 60f, 34f * s, LevelLine, 22f * s, 400, 0.75f);
        var headline = Line(surface, "Headline", 222f * s, width - 60f, headlineHeight * s, "", headlineSize * s, 800);
        // The headline starts at 222, so the best line follows 6 units below it. For the win
        // screen that is 298, with the gem line from 342 to 376; the desktop buttons begin at 530
        // - 58 - 64 = 408.
        var bestAt = 228f + headlineHeight;
        var best = Line(surface, "Best", bestAt * s, width - 60f, 38f * s, "", 25f * s, 600, 0.85f);
        var gems = Line(surface, "Gems", (bestAt + 44f) * s, width - 60f, 34f * s, "", 22f * s, 500, 0.7f);
        return (popup, surface, headline, best, gems);
    }

    /// <summary>
    /// Returns the width of a button and the distance of its centre from the middle. Unscaled,
    /// centres at -138 and 138 with a width of 260 leave a gap of 16 between the two.
    /// </summary>
    private static (float width, float half) ButtonPair(float s) => (260f * s, 130f * s + 8f * s);

    // ----- the loading card -----

    private static LoadingCard BuildCard(Transform root, out Entity problem, out Text problemText, out Button back, out List<Entity> info)
    {
        var card = Nested("LoadScreen", root);
        var group = card.AddComponent<CanvasGroup>();
        WidgetFactory.Surface(UIElements.CreateStretched("Backdrop", card.transform, -40f, -40f, -40f, -40f), 0f, 0.72f);
        Text Centre(string name, float y, float size, int weight, float alpha, float height)
        {
            // The three lines share an anchor slightly above the card's middle, and y counts
            // downwards to each line's centre. The title reaches 59 below the anchor, the author
            // covers 62 to 114 and the caption 140 to 180, so none overlap.
            var rt = WidgetFactory.Centred(name, card.transform, new Vector2(0.5f, 0.55f), new Vector2(0f, -y), new Vector2(1600f, height));
            var t = WidgetFactory.Label(rt, "", size, weight, TextAnchor.MiddleCenter, alpha);
            t.raycastTarget = false;
            return t;
        }
        var title = Centre("LevelTitle", 0f, 84f, 800, 1f, 118f);
        var author = Centre("LevelAuthor", 88f, 36f, 500, 0.7f, 52f);
        // The indicator sits where the card's third line goes: its icon, then what it means.
        var caption = Centre("JumpingCaption", 160f, 26f, 700, 0.8f, 40f);
        // Moved right to make room for the indicator, which is centred at -126 on the same height;
        // change the two offsets together.
        caption.rectTransform.anchoredPosition += new Vector2(36f, 0f);
        // Filled inside the toggle's set-up callback. The returned card relies on that callback
        // having run by the time ToggleButton returns.
        Tooltip? tooltip = null;
        // An indicator, not a switch: the level decides, so a click only bounces it.
        var jumping = WidgetFactory.ToggleButton(card.transform, "JumpingIndicator", Vector2.Zero, new Vector2(56f, 56f),
            [MaterialIcon.Block, MaterialIcon.ArrowUpward], "", 0, t =>
            {
                var rt = t.GetComponent<RectTransform>()!;
                // Replaces the zero position passed to the factory with the anchor that the text
                // lines use, so the indicator stays level with its caption at any screen height.
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.55f);
                rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = new Vector2(-126f, -160f);
                t.isInteractable = false;
                t.hasDefaultState = false;
                // The caption has no text of its own: it follows the state that is set on the
                // indicator, where 1 means jumping is enabled.
                t.onStateChanged.AddListener(s => caption.text = s == 1 ? "Jumping enabled" : "Jumping disabled");
                tooltip = t.entity.AddComponent<Tooltip>();
                tooltip.tooltipPosition = Direction.Right;
            });
        // The parts that describe the level, listed so that they can be switched separately from
        // the problem box, which covers the same middle of the card.
        info = [title.entity, author.entity, caption.entity, jumping.entity];

        // The box has no panel of its own and lies on the card's backdrop. Its contents are placed
        // from the top, except the button, which stands 40 above the bottom and so covers 412 to
        // 480 of the 520 units, clear of the reason text that ends at 310.
        var box = WidgetFactory.Centred("Problem", card.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200f, 520f));
        Emblem(box.transform, 0f, 96f, PlayIcons.Problem, FailRed);
        Line(box.transform, "Title", 116f, 1200f, 64f, "This level cannot be played", 50f, 800);
        problemText = Line(box.transform, "Reason", 190f, 1100f, 120f, "", 26f, 500, 0.8f);
        back = WidgetFactory.TextButton(box.transform, "Back", Vector2.Zero, new Vector2(320f, 68f), "Back to the menu", MaterialIcon.ArrowBack, primary: true);
        Place(back.GetComponent<RectTransform>()!, 0f, 40f, 0.5f, 0f, 0.5f, 0f);
        Line(box.transform, "Keys", 500f, 600f, 30f, "<b>Esc</b> or <b>Enter</b> goes back", 17f, 500, 0.55f);
        // Hidden until a problem is reported. The reason text is still empty and the back button
        // has no click action yet; both are handed out for PlayInterface.
        box.entity.SetActive(false);
        problem = box.entity;
        return new LoadingCard(card, group, title, author, jumping, tooltip!);
    }

    // ----- placing -----

    internal static Entity Nested(string name, Transform parent)
    {
        // Fills its parent and has a canvas of its own, so the HUD and the loading card can each
        // be handled as one unit.
        var e = new Entity(name, parent);
        e.AddComponent<RectTransform>().Stretch();
        e.AddComponent<Canvas>();
        return e;
    }

    /// <summary>Anchors a rectangle at a point of its parent (fractions, y up) by its own pivot point, offset by (x, y).</summary>
    internal static RectTransform Place(RectTransform rt, float x, float y, float ax, float ay, float px, float py)
    {
        // With both anchors at one point the rectangle keeps the size it was created with, and the
        // zero positions that callers pass to CreateRect are overwritten here. For example, offset
        // (-26, -18) with anchor and pivot (1, 1) puts the top-right corner 26 left of and 18
        // below the parent's.
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }
}
