/*
 * Builds the tutorial's screens twice, once at desktop and once at phone size, around one shared
 * title card. Build calls Variant for each size, and Variant puts TutorialEvents and
 * TutorialScreens on an inactive entity and fills them through the popup and screen helpers. Those
 * helpers store what they make on the two components, and their buttons call back into
 * TutorialEvents, TutorialManager or the scene manager. Build then links the card and the player
 * to both variants, and finally hands both entities to the interface manager.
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
        // One card serves both variants, so whichever is in use fades the same canvas group.
        // Without the loop below, loadScreen and loadScreenCanvasGroup would stay unset here.
        var (card, group) = TitleCard(root);
        foreach (var events in new[] { desktop, mobile })
        {
            events.loadScreen = card;
            events.loadScreenCanvasGroup = group;
        }
        player.tutorialEventsDesktop = desktop;
        player.tutorialEventsMobile = mobile;

        // Comes last because it takes the two finished variant entities, which are still switched
        // off at this point.
        GameInterface.AddInterfaceManager(canvas, desktop.entity, mobile.entity);
        return (desktop, mobile);
    }

    /// <summary>
    /// Leaves its entity switched off on return, so no component of the variant starts before Build
    /// has added the title card and the player's references. Switching one on is not done in this
    /// class.
    /// </summary>
    private static TutorialEvents Variant(Transform root, string name, bool mobile, Player player, TutorialManager manager)
    {
        var e = new Entity(name, root);
        e.SetActive(false);
        e.AddComponent<RectTransform>().Stretch();
        // Multiplies sizes, offsets and font sizes alike, so a 44 point title becomes 61.6 on a
        // phone while the proportions stay the same.
        var s = mobile ? 1.4f : 1f;
        var events = e.AddComponent<TutorialEvents>();
        events.player = player;
        events.tutorialManager = manager;
        var screens = e.AddComponent<TutorialScreens>();
        screens.tutorialEvents = events;
        screens.tutorialManager = manager;

        var hud = GameInterface.Nested("HUD", e.transform);
        screens.pauseButton = GameInterface.PauseButton(hud.transform, mobile, "Esc pauses and resumes, R retries from the last instruction.");
        InstructionPopup(e.transform, s, mobile, events, screens, manager);
        PauseScreen(e.transform, s, mobile, events, screens);
        FailScreen(e.transform, s, mobile, events, screens);
        WinScreen(e.transform, s, mobile, events, screens);
        return events;
    }

    /// <summary>
    /// Replaces the scale it is given with a smaller one for phones. The title and body start empty
    /// and are stored on events, so the texts can be set for the current instruction.
    /// </summary>
    private static void InstructionPopup(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens, TutorialManager manager)
    {
        // A panel at the left, so the body and the stretch of lane the instruction speaks of stay in view beside it.
        s = mobile ? 1.25f : 1f;
        // On a phone this gives 775 by 650; the variant's own 1.4 would have made it 868 by 728
        // and covered more of the lane.
        var size = new Vector2(620f, 520f) * s;
        var popup = GameInterface.Screen(variant, "TutorialPopup", size);
        GameInterface.Place(popup.GetComponent<RectTransform>()!, 48f, 0f, 0f, 0.5f, 0f, 0.5f);
        var surface = GameInterface.SurfaceOf(popup);
        events.tutorialPopupTitle = GameInterface.Line(surface, "Title", 34f * s, size.X - 70f, 56f * s, "", 40f * s, 800);
        events.tutorialPopupText = GameInterface.Line(surface, "Text", 104f * s, size.X - 80f, 270f * s, "", 24f * s, 500, 0.9f);
        events.tutorialPopupText.lineSpacing = 1.15f;
        screens.popupDefault = GameInterface.ScreenButton(surface, "GotIt", 0f, 260f * s, s, "Got it", MaterialIcon.ChevronRight, primary: true, manager.HidePopup);
        GameInterface.KeyHints(surface, mobile, "<b>Enter</b> continue     <b>Esc</b> pause");
        events.tutorialPopup = popup;
    }

    /// <summary>
    /// The height is 330 on desktop and 300 * 1.4 = 420 on a phone, while the width follows the
    /// scale in both cases: 660 or 924.
    /// </summary>
    private static void PauseScreen(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens)
    {
        var size = new Vector2(660f * s, mobile ? 300f * s : 330f);
        var popup = GameInterface.Screen(variant, "PauseScreen", size);
        var surface = GameInterface.SurfaceOf(popup);
        GameInterface.Line(surface, "Title", 40f * s, size.X - 60f, 56f * s, "Paused", 44f * s, 800);
        GameInterface.Line(surface, "Level", 100f * s, size.X - 60f, 34f * s, "<b>Tutorial</b>", 22f * s, 400, 0.75f);
        var w = 186f * s;
        // The distance between button centres: 186 + 14 = 200 at scale 1. Three buttons then take
        // 3 * 186 + 2 * 14 = 586 of the panel's 660, which leaves 37 at either side.
        var gap = w + 14f * s;
        screens.pauseDefault = GameInterface.ScreenButton(surface, "Resume", gap, w, s, "Resume", MaterialIcon.PlayArrow, primary: true, events.Unpause);
        // Wrapped in a lambda because Retry takes an argument; the neighbouring handlers take none
        // and are passed directly.
        GameInterface.ScreenButton(surface, "Retry", 0f, w, s, "Retry", PlayIcons.Replay, primary: false, () => events.Retry(false));
        GameInterface.ScreenButton(surface, "Leave", -gap, w, s, "Leave", PlayIcons.Leave, primary: false, events.GoBack);
        GameInterface.KeyHints(surface, mobile, "<b>Esc</b> resume     <b>R</b> retry from the last instruction");
        screens.pauseScreen = popup;
    }

    private static void FailScreen(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens)
    {
        var popup = ResultScreen(variant, "FailScreen", s, mobile, PlayIcons.Failed, FailRed, "Not quite", "Try again from the last instruction.");
        var surface = GameInterface.SurfaceOf(popup);
        // Half is the offset of a button's centre from the middle. At scale 1 the two centres are
        // 276 apart, so 260 wide buttons leave 16 between them. The win screen uses the same
        // numbers.
        var (w, half) = (260f * s, 138f * s);
        GameInterface.ScreenButton(surface, "Leave", -half, w, s, "Leave", PlayIcons.Leave, primary: false, events.GoBack);
        screens.failDefault = GameInterface.ScreenButton(surface, "Retry", half, w, s, "Try again", PlayIcons.Replay, primary: true, () => events.Retry(false));
        GameInterface.KeyHints(surface, mobile, "<b>Enter</b> or <b>R</b> try again     <b>Esc</b> leave");
        screens.failScreen = popup;
    }

    private static void WinScreen(Transform variant, float s, bool mobile, TutorialEvents events, TutorialScreens screens)
    {
        var popup = ResultScreen(variant, "WinScreen", s, mobile, MaterialIcon.Star, Gold, "Tutorial complete!", "You know every move. The levels are waiting.");
        var surface = GameInterface.SurfaceOf(popup);
        var (w, half) = (260f * s, 138f * s);
        // Loads the whole scene again instead of calling Retry, so the player starts the tutorial
        // over and not from the last instruction.
        GameInterface.ScreenButton(surface, "Again", -half, w, s, "Play again", PlayIcons.Replay, primary: false, () => SceneManager.LoadSceneAsync(TutorialScene.Name));
        // Runs the same GoBack as the Leave buttons of the other screens; only the label and the
        // primary look differ.
        screens.winDefault = GameInterface.ScreenButton(surface, "Continue", half, w, s, "Play levels", MaterialIcon.ChevronRight, primary: true, events.GoBack);
        GameInterface.KeyHints(surface, mobile, "<b>Enter</b> play levels     <b>Esc</b> leave");
        screens.winScreen = popup;
    }

    /// <summary>
    /// The common frame of the fail and win screens: emblem, title and one line of text. It adds no
    /// buttons and stores nothing, so the caller does both with the popup it gets back. At scale 1
    /// the rows end at 190 + 40 = 230, and the buttons and key hints go below that.
    /// </summary>
    private static Popup ResultScreen(Transform variant, string name, float s, bool mobile, string glyph, Color colour, string title, string line)
    {
        var width = 660f * s;
        var popup = GameInterface.Screen(variant, name, new Vector2(width, mobile ? 400f * s : 420f));
        var surface = GameInterface.SurfaceOf(popup);
        GameInterface.Emblem(surface, 30f * s, 84f * s, glyph, colour);
        GameInterface.Line(surface, "Title", 128f * s, width - 60f, 56f * s, title, 44f * s, 800);
        GameInterface.Line(surface, "Line", 190f * s, width - 60f, 40f * s, line, 24f * s, 500, 0.8f);
        return popup;
    }

    /// <summary>
    /// Returns the canvas group along with the card, because its alpha fades backdrop and texts
    /// together.
    /// </summary>
    private static (Entity card, CanvasGroup group) TitleCard(Transform root)
    {
        var card = GameInterface.Nested("LoadScreen", root);
        var group = card.AddComponent<CanvasGroup>();
        WidgetFactory.Surface(UIElements.CreateStretched("Backdrop", card.transform, -40f, -40f, -40f, -40f), 0f, 0.72f);
        var title = WidgetFactory.Centred("Title", card.transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1600f, 118f));
        WidgetFactory.Label(title, "Tutorial", 84f, 800, TextAnchor.MiddleCenter).raycastTarget = false;
        // Shares the title's anchor and sits 88 lower. Half the title's height is 59 and half of
        // this one's is 26, together 85, so the boxes stay 3 apart.
        var subtitle = WidgetFactory.Centred("Subtitle", card.transform, new Vector2(0.5f, 0.55f), new Vector2(0f, -88f), new Vector2(1600f, 52f));
        WidgetFactory.Label(subtitle, "Every move of Korvex, one at a time", 36f, 500, TextAnchor.MiddleCenter, 0.7f).raycastTarget = false;
        return (card, group);
    }
}
