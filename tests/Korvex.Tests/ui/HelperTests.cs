/*
 * Exercises the smaller interface helpers: the popup dialog, keyboard navigation, tooltips,
 * version text, collection helpers, interface mode selection, platform filtering and the hover
 * fade. The widget tests build their objects on a WidgetBench, run a few frames so that they
 * settle, send keys or pointer moves, and compare the resulting state. Form and Selector set up
 * the scenes that several cases share. Application settings are static, so a test that changes one
 * directly has to restore it.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

public class HelperTests
{
    /// <summary>
    /// A popup is reused for different dialogs, so SetContent must clear what the previous content
    /// left behind. Were the old listeners kept, Enter on the second dialog would also fire the
    /// "yes" of the first.
    /// </summary>
    [Fact]
    public void AYesNoDialogSwitchedToOkHidesTheSecondButtonAndDropsEveryEarlierAction()
    {
        using var b = new WidgetBench();
        var popup = WidgetFactory.BlackoutPopup(b.Root);
        b.Frames(2);
        var heard = new List<string>();
        popup.SetContent("Leave?", "Unsaved blocks will be lost.", BlackoutPopupSeverity.Warning, BlackoutPopupStyle.YesNo,
            () => heard.Add("yes"), () => heard.Add("no"));
        Assert.True(popup.buttonTwo!.entity.activeSelf);
        Assert.Equal(("Yes", "No"), (popup.buttonOne!.text!.text, popup.buttonTwo.text!.text));
        // The tint takes its colour from the severity and its alpha from fullscreenAlpha.
        Assert.Equal(popup.warningColour with { a = popup.fullscreenAlpha }, popup.fullscreenTintImage!.color);

        popup.SetContent(new BlackoutPopupContent("Server Error", "Try again later.", BlackoutPopupSeverity.Error, BlackoutPopupStyle.Ok, popup.Hide, null));
        Assert.False(popup.buttonTwo.entity.activeSelf);
        Assert.Equal("Ok", popup.buttonOne.text.text);
        Assert.Equal(popup.okIcon, popup.buttonOne.icon!.text);
        Assert.Equal(popup.errorColour with { a = popup.fullscreenAlpha }, popup.fullscreenTintImage.color);
        // One listener for Hide and none for the null action, which shows that the yes and no
        // handlers are gone.
        Assert.Equal((1, 0), (popup.buttonOne.onClick.listenerCount, popup.buttonTwo.onClick.listenerCount));

        popup.Show();
        b.Frames(20);
        Assert.Equal(State.Shown, popup.currentState);
        // Enter answers the dialog: the first button has the focus once it is shown.
        b.Tap(Key.Enter);
        b.Frames(20);
        Assert.Equal(State.Hidden, popup.currentState);
        Assert.Empty(heard);
    }

    [Fact]
    public void AnAnsweredDialogCannotBeAnsweredAgainAndTheFocusGoesBack()
    {
        using var b = new WidgetBench();
        var popup = WidgetFactory.BlackoutPopup(b.Root);
        var before = WidgetFactory.IconButton(b.Root, "Delete", new Vector2(100f, 100f), new Vector2(64f, 64f), MaterialIcon.Close);
        b.Frames(2);
        var deletions = 0;
        // The action closes the popup itself; the dialog does not do so on the button's behalf.
        popup.SetContent("Delete level?", "", BlackoutPopupSeverity.Warning, BlackoutPopupStyle.YesNo, () =>
        {
            deletions++;
            popup.Hide();
        }, popup.Hide);
        // The focus is set before Show so that the popup has an element to return to once it is
        // hidden.
        EventSystem.current.SetSelectedGameObject(before.entity);
        popup.Show();
        b.Frames(20);
        b.Tap(Key.Enter);
        // Enter has run the action once, and Hide has already handed the focus back to the Delete
        // button.
        Assert.Equal(1, deletions);
        Assert.Equal(before.entity, EventSystem.current.currentSelectedGameObject);
        // A focus left on the hidden dialog's button by other means does not answer it either.
        EventSystem.current.SetSelectedGameObject(popup.buttonOne!.entity);
        b.Frames(20);
        b.Tap(Key.Enter);
        Assert.Equal(1, deletions);
    }

    [Fact]
    public void EscapeAnswersNoWhenThereIsOne()
    {
        using var b = new WidgetBench();
        var popup = WidgetFactory.BlackoutPopup(b.Root);
        b.Frames(2);
        var heard = new List<string>();
        popup.SetContent("Leave?", "", BlackoutPopupSeverity.Default, BlackoutPopupStyle.YesNo, () => heard.Add("yes"), () => heard.Add("no"));
        Assert.Equal(popup.defaultColour with { a = popup.fullscreenAlpha }, popup.fullscreenTintImage!.color);
        popup.Show();
        b.Frames(20);
        // Escape takes the second button's action, so "no" is heard and "yes" is not.
        b.Tap(Key.Escape);
        Assert.Equal(["no"], heard);
    }

    /// <summary>
    /// Builds three chained fields and a submit button outside the chain. Just the Password field,
    /// index 1, names that button as its Enter target, and a click on it adds "submit" to the
    /// returned list. No firstElement is set, so a test that needs one sets it.
    /// </summary>
    private static (NavigationController nav, NavigationalElement[] stops, List<string> entered) Form(WidgetBench b)
    {
        var nav = new Entity("Navigation").AddComponent<NavigationController>();
        var entered = new List<string>();
        var submit = WidgetFactory.TextButton(b.Root, "Submit", new Vector2(100f, 400f), new Vector2(240f, 60f), "Sign in", MaterialIcon.Lock,
            setup: s => s.onClick.AddListener(() => entered.Add("submit")));
        var stops = new[] { "Email", "Password", "Remember" }.Select((n, i) =>
        {
            var rt = WidgetFactory.At(n, b.Root, 100f, 100f + i * 80f, 400f, 60f);
            UIElements.AddImage(rt, Color.white);
            return rt.entity.AddComponent<NavigationalElement>();
        }).ToArray();
        NavigationalElement.Chain(stops);
        // Must be set after the array exists; the other two fields keep no Enter target, which the
        // Enter test relies on.
        stops[1].onEnter = submit;
        b.Frames(2);
        return (nav, stops, entered);
    }

    [Fact]
    public void TabGoesForwardLeftShiftTabBackAndRightShiftStillForward()
    {
        using var b = new WidgetBench();
        var (nav, stops, _) = Form(b);
        // With nothing selected and no firstElement, Tab has nowhere to start and the selection
        // stays null.
        b.Tap(Key.Tab);
        Assert.Null(nav.SelectedElement);

        b.Click(stops[0]);
        Assert.Equal(stops[0], nav.SelectedElement);
        (Key? held, NavigationalElement expected)[] steps =
        [
            (null, stops[1]), (null, stops[2]), (null, stops[0]), (Key.LeftShift, stops[2]), (Key.LeftShift, stops[1]), (Key.RightShift, stops[2]),
        ];
        foreach (var (held, expected) in steps)
        {
            if (held is { } k)
            {
                b.Chord(k, Key.Tab);
            }
            else
            {
                b.Tap(Key.Tab);
            }
            Assert.Equal(expected, nav.SelectedElement);
            // The controller's selection and the event system's focus have to move together, since
            // key presses go to the focused object.
            Assert.Equal(expected.entity, EventSystem.current.currentSelectedGameObject);
        }
    }

    [Fact]
    public void EnterFiresTheSelectedFieldsButtonOnlyWithoutAPulse()
    {
        using var b = new WidgetBench();
        var (nav, stops, entered) = Form(b);
        nav.SelectElement(stops[0]);
        b.Tap(Key.Enter);
        // The Email field has no Enter target, so nothing fires, even though the form has a submit
        // button.
        Assert.Empty(entered);
        nav.SelectElement(stops[1]);
        b.Tap(Key.Enter);
        Assert.Equal(["submit"], entered);
        // The button's action ran without the haptic pulse.
        Assert.Empty(b.Haptics);
    }

    [Fact]
    public void TabStartsAtTheFirstElementAndPassesOverSwitchedOffOnes()
    {
        using var b = new WidgetBench();
        var (nav, stops, _) = Form(b);
        nav.firstElement = stops[0];
        // With Password switched off, Tab from index 0 must land on index 2.
        stops[1].entity.SetActive(false);
        b.Tap(Key.Tab);
        Assert.Equal(stops[0], nav.SelectedElement);
        b.Tap(Key.Tab);
        Assert.Equal(stops[2], nav.SelectedElement);
    }

    /// <summary>
    /// On the 1920 wide screen an element at x 60 has too little room to its left, and one at 1800,
    /// which ends at 1860, too little to its right, so both panels are pushed inwards. At 900 there
    /// is room on either side, and the panel keeps its place.
    /// </summary>
    [Theory]
    [InlineData(Direction.Left, 60f, true)]
    [InlineData(Direction.Right, 1800f, true)]
    [InlineData(Direction.Top, 900f, false)]
    public void ATooltipIsKeptInsideTheScreenSidewaysOnly(Direction side, float elementX, bool pushed)
    {
        using var b = new WidgetBench();
        var panel = WidgetFactory.TooltipPanel(b.RootRect);
        var rt = WidgetFactory.At("Element", b.Root, elementX, 20f, 60f, 60f);
        UIElements.AddImage(rt, Color.white);
        var tip = rt.entity.AddComponent<Tooltip>();
        tip.tooltipPosition = side;
        tip.title = "Jumping enabled";
        tip.text = "Jumping is enabled in this level.";
        b.Frames(2);
        Assert.False(panel.entity.activeSelf);
        b.Hover(tip);
        Assert.True(panel.entity.activeSelf);
        Assert.Equal("Jumping enabled", panel.titleText!.text);
        var r = panel.rectTransform!.screenRect;
        var edge = panel.edgePadding;
        // Holds for all three rows: sideways, the panel stays within edgePadding of both screen
        // edges, give or take rounding.
        Assert.True(r.x >= edge - 0.01f && r.xMax <= 1920f - edge + 0.01f);
        if (pushed)
        {
            // A pushed panel rests exactly on one of the two margins, which tells it from one that
            // merely happened to fit.
            Assert.True(MathF.Abs(r.x - edge) < 0.01f || MathF.Abs(r.xMax - (1920f - edge)) < 0.01f);
        }
        else
        {
            // Above an element at the top of the screen it leaves the screen: only x is kept inside.
            Assert.True(r.y < 0f);
        }
        // Moves the pointer to an empty spot, which must hide the panel again.
        b.Host.MovePointer(new Vector2(960f, 700f));
        b.Frames();
        Assert.False(panel.entity.activeSelf);
    }

    /// <summary>
    /// No pointer is involved: the tooltip follows the keyboard selection. The first field has no
    /// tooltip, so the panel seen after the first Tab belongs to Password.
    /// </summary>
    [Fact]
    public void TabbingOntoAnElementShowsItsTooltipAndTabbingOnHidesIt()
    {
        using var b = new WidgetBench();
        var panel = WidgetFactory.TooltipPanel(b.RootRect);
        var (nav, stops, _) = Form(b);
        var tip = stops[1].entity.AddComponent<Tooltip>();
        tip.title = "Password";
        b.Frames();
        nav.SelectElement(stops[0]);
        b.Tap(Key.Tab);
        Assert.True(panel.entity.activeSelf);
        Assert.Equal("Password", panel.titleText!.text);
        b.Tap(Key.Tab);
        Assert.False(panel.entity.activeSelf);
    }

    /// <summary>
    /// Each %ver% in the template is replaced, not just the first, and a template without one comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Version %ver%", "1.10", "Version 1.10")]
    [InlineData("%ver% (%ver%)", "2.0", "2.0 (2.0)")]
    [InlineData("Korvex", "1.10", "Korvex")]
    public void TheVersionTextFillsItsTemplate(string template, string version, string shown)
    {
        var was = Application.version;
        Application.version = version;
        try
        {
            Assert.Equal(shown, VersionInfoText.Format(template));
        }
        finally
        {
            // The version is static, so it is put back even when the assertion throws; otherwise
            // later tests would read the changed value.
            Application.version = was;
        }
    }

    [Fact]
    public void RandomElementsAndDictionaryDumps()
    {
        Assert.Null(new List<string>().GetRandomElement());
        Assert.Null(((IEnumerable<string>?)null).GetRandomElement());
        Assert.Equal("only", new[] { "only" }.GetRandomElement());
        // 200 draws make this stable: if the three values are equally likely, the chance of
        // missing one is below 1 in 10^34. The check also shows that the first and the last
        // element can both be drawn.
        var seen = Enumerable.Range(0, 200).Select(_ => new[] { 1, 2, 3 }.GetRandomElement()).ToHashSet();
        Assert.Equal([1, 2, 3], seen.Order());
        Assert.Equal("{action='login',email='a@b.c'}", new Dictionary<string, string> { ["action"] = "login", ["email"] = "a@b.c" }.ToDebugString());
        Assert.Equal("{}", new Dictionary<string, int>().ToDebugString());
    }

    /// <summary>
    /// Auto follows the platform: Android and iPhone give Mobile, Linux gives Desktop. An explicit
    /// mode wins over the platform, as in the last row, where Linux runs Mobile. The mode of the
    /// second selector differs from the expected one in the first three rows, so there a match
    /// proves that the first choice was kept.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, LucentUIBase.UIMode.Auto, LucentUIBase.UIMode.Desktop, LucentUIBase.UIMode.Mobile)]
    [InlineData(RuntimePlatform.IPhonePlayer, LucentUIBase.UIMode.Auto, LucentUIBase.UIMode.Mobile, LucentUIBase.UIMode.Desktop)]
    [InlineData(RuntimePlatform.LinuxPlayer, LucentUIBase.UIMode.Auto, LucentUIBase.UIMode.Mobile, LucentUIBase.UIMode.Desktop)]
    [InlineData(RuntimePlatform.LinuxPlayer, LucentUIBase.UIMode.Mobile, LucentUIBase.UIMode.Desktop, LucentUIBase.UIMode.Mobile)]
    public void TheFirstScenesInterfaceModeHoldsForTheWholeRun(RuntimePlatform platform, LucentUIBase.UIMode first, LucentUIBase.UIMode later, LucentUIBase.UIMode expected)
    {
        using var b = new WidgetBench(platform: platform);
        // The loaded mode is static, so Init has to run before the first selector makes its
        // choice.
        LucentUIBase.Init();
        var (one, desktop, mobile) = Selector(b, first);
        b.Frames(2);
        var events = expected == LucentUIBase.UIMode.Mobile ? mobile : desktop;
        Assert.Equal(expected, LucentUIBase.LoadedUIMode);
        Assert.Equal((expected == LucentUIBase.UIMode.Desktop, expected == LucentUIBase.UIMode.Mobile), (desktop.entity.activeSelf, mobile.entity.activeSelf));
        Assert.Equal(expected == LucentUIBase.UIMode.Mobile ? 1f : 0f, one.canvasScaler!.matchWidthOrHeight);
        Assert.Equal(expected == LucentUIBase.UIMode.Desktop, Application.vSync);
        if (expected == LucentUIBase.UIMode.Mobile)
        {
            // The frame rate target matters with vSync off, which is the mobile case.
            Assert.Equal(300, Application.targetFrameRate);
        }
        Assert.Same(events, LucentUIEvents.Instance);

        var (two, _, _) = Selector(b, later);
        // No frame is run before this check: the second selector takes over the loaded mode as
        // soon as its entity is activated.
        Assert.Equal(expected, two.uiMode);
    }

    private static (LucentUIBase selector, LucentUIEvents desktop, LucentUIEvents mobile) Selector(WidgetBench b, LucentUIBase.UIMode mode)
    {
        var e = new Entity("LucentUIBase");
        // The entity stays inactive until its fields are filled, so that the selector's start-up
        // code finds the mode and both branches when SetActive(true) runs it.
        e.SetActive(false);
        var desktop = new Entity("Desktop", b.Root).AddComponent<LucentUIEvents>();
        var mobile = new Entity("Mobile", b.Root).AddComponent<LucentUIEvents>();
        var selector = e.AddComponent<LucentUIBase>();
        selector.uiMode = mode;
        selector.desktopUI = desktop.entity;
        selector.mobileUI = mobile.entity;
        selector.canvasScaler = b.Root.entity.GetComponent<CanvasScaler>();
        e.SetActive(true);
        return (selector, desktop, mobile);
    }

    /// <summary>
    /// Linux, Windows and OSX go by the PC flag, Android and iPhone by the mobile flag; the other
    /// flag has no effect. On Linux with PC false and mobile true the entity goes, and on Windows
    /// with the flags the other way round it stays.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, true, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false, true)]
    [InlineData(RuntimePlatform.OSXPlayer, false, true, false)]
    [InlineData(RuntimePlatform.Android, true, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false, true)]
    public void PlatformDependentEntitiesGoWhereTheyMustNotAppear(RuntimePlatform platform, bool onPC, bool onMobile, bool stays)
    {
        using var b = new WidgetBench(platform: platform);
        var e = new Entity("Quit button");
        e.SetActive(false);
        var a = e.AddComponent<PlatformDependentActivator>();
        a.showOnPC = onPC;
        a.showOnMobile = onMobile;
        e.SetActive(true);
        b.Frames();
        // An entity that may not appear is destroyed, not just switched off.
        Assert.Equal(stays, e.IsAlive);
    }

    [Fact]
    public void AFadeDimsUnderThePointerAndLetsClicksThrough()
    {
        using var b = new WidgetBench();
        var rt = WidgetFactory.At("Hint", b.Root, 100f, 100f, 300f, 100f);
        // Inactive while it is being put together, so that the fade starts with its speed, limits
        // and references already set.
        rt.entity.SetActive(false);
        var image = UIElements.AddImage(rt, Color.white);
        // A second image on a child, which can still notice the pointer once the main image has
        // stopped being a raycast target.
        UIElements.AddImage(UIElements.CreateStretched("HitArea", rt.transform, 100f, 20f, 100f, 20f), Color.white);
        var blur = new Entity("Blur", rt.transform);
        var fade = rt.entity.AddComponent<MouseOverFade>();
        fade.minAlpha = 0.2f;
        fade.speed = 10f;
        fade.blur = blur;
        fade.raycastableImage = image;
        rt.entity.SetActive(true);
        b.Hover(fade);
        // Sixty frames let the alpha settle at minAlpha; it is compared to two decimals because it
        // gets there gradually.
        b.Frames(60);
        Assert.Equal(0.2f, rt.entity.GetComponent<CanvasGroup>()!.alpha, 2);
        Assert.False(blur.activeSelf);
        // With the raycast target off, clicks pass through the dimmed image to whatever lies
        // beneath.
        Assert.False(image.raycastTarget);
    }
}
