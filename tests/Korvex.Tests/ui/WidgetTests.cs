/*
 * Exercises the interface widgets, from checkboxes, sliders and dropdowns to buttons, text fields
 * and cards, through simulated pointer, touch and keyboard input. Each test owns a WidgetBench and
 * adds widgets under its root, mostly through WidgetFactory, whose setup callback attaches
 * listeners early enough to hear the value announced at start-up. Tests usually run two frames
 * first, so that stored preferences are loaded and the layout is in place. They then compare the
 * widget, its listeners' calls and often the stored preference. Focus and outlines are checked in
 * the draw commands of a built frame.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The desktop platform takes defaultValueDesktop and both mobile ones take defaultValueMobile.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void ACheckboxNeverStoredStartsAtItsPlatformDefaultAndWritesItToDisk(RuntimePlatform platform, bool expected)
    {
        using var b = new WidgetBench(platform: platform);
        var heard = new List<bool>();
        var box = WidgetFactory.Checkbox(b.Root, "Box", new Vector2(100f, 100f), 400f, "Vibration", "Vibrate", defaultValue: false, c =>
        {
            // These two platform values decide the start; on Linux the result is true although
            // defaultValue is false.
            c.defaultValueDesktop = true;
            c.defaultValueMobile = false;
            c.onValueChanged.AddListener(heard.Add);
        });
        b.Frames(2);
        // Start-up announces the default once, before any click.
        Assert.Equal([expected], heard);
        Assert.Equal(expected, box.icon!.activeSelf);
        // Reads the file itself, since a value held only in memory would also satisfy
        // Preferences.GetInt.
        Assert.Contains("\"Vibrate\"", File.ReadAllText(Path.Combine(b.Host.StorageFolder, Preferences.FileName)));

        b.Click(box);
        Assert.Equal([expected, !expected], heard);
        // The flag is stored as 1 or 0, and the fallback of -1 tells a missing key from a stored
        // 0.
        Assert.Equal(!expected ? 1 : 0, Preferences.GetInt("Vibrate", -1));
        Assert.Empty(b.Haptics);
    }

    [Fact]
    public void AToggleButtonCyclesThroughItsIconsAndANonInteractableOneOnlyBounces()
    {
        using var b = new WidgetBench();
        // 7 lies past the three icons. The button then starts at state 0, not at its default of 1.
        Preferences.SetInt("Quality", 7);
        var states = new List<int>();
        var t = WidgetFactory.ToggleButton(b.Root, "Quality", new Vector2(100f, 100f), new Vector2(64f, 64f),
            [MaterialIcon.Speed, MaterialIcon.Tune, MaterialIcon.Hd], "Quality", 1, t => t.onStateChanged.AddListener(states.Add));
        b.Frames(2);
        Assert.Equal(0, t.State);
        for (var i = 0; i < 4; i++)
        {
            b.Click(t);
        }
        // The first 0 is the start-up announcement. The four clicks then give 1, 2, wrap to 0, and
        // 1.
        Assert.Equal([0, 1, 2, 0, 1], states);
        Assert.Equal(MaterialIcon.Tune, t.icon!.text);
        Assert.Equal(1, Preferences.GetInt("Quality"));

        t.isInteractable = false;
        var restY = t.icon.rectTransform.anchoredPosition.Y;
        b.Press(WidgetBench.Centre(t));
        // restY plus iconHoverAmount is the icon's height when merely hovered, so being below it
        // means the press had its own effect.
        Assert.True(t.icon.rectTransform.anchoredPosition.Y < restY + t.iconHoverAmount, "the press still moves the icon");
        b.Release();
        Assert.Equal(1, t.State);
        // Still the five entries from before: the press on the non-interactable button neither
        // changed the state nor called the listener.
        Assert.Equal(5, states.Count);
    }

    [Fact]
    public void AFailingStateListenerIsLoggedAndTheStateStaysSet()
    {
        using var b = new WidgetBench();
        var errors = new List<string>();
        void Listen(LogLevel level, string m)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        }
        Log.messageLogged += Listen;
        try
        {
            // The listener throws on every state change. The setter has to catch that, log the
            // button's name with the exception's message, and keep the new state.
            var t = WidgetFactory.ToggleButton(b.Root, "Flaky", new Vector2(100f, 100f), new Vector2(64f, 64f), ["a", "b"], "", 0,
                t => t.onStateChanged.AddListener(_ => throw new InvalidOperationException("boom")));
            t.State = 1;
            Assert.Equal(1, t.State);
            Assert.Contains(errors, e => e.Contains("Flaky", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            Log.messageLogged -= Listen;
        }
    }

    /// <summary>
    /// The label is a rounded percentage, so 0.456 reads "46", while the stored value keeps its
    /// precision. Dragging past either end clamps to 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "46", 0.456f)]
    [InlineData(-0.5f, "0", 0f)]
    [InlineData(1.7f, "100", 1f)]
    public void ASliderShowsTheFillWhileDraggedAndStoresItOnRelease(float fill, string shown, float stored)
    {
        using var b = new WidgetBench();
        var changes = new List<float>();
        var s = WidgetFactory.Slider(b.Root, "Volume", new Vector2(200f, 300f), 500f, "MusicVolume", 0.8f, s => s.onValueChanged.AddListener(changes.Add));
        b.Frames(2);
        // The default is announced once at start-up, which accounts for the first entry in the
        // counts below.
        Assert.Equal([0.8f], changes);
        var rect = s.GetComponent<RectTransform>()!.screenRect;
        var y = rect.center.Y;
        // The press lands mid-track, 250 of 500 pixels, and the pointer then moves to the fill
        // under test, 228 pixels for 0.456.
        b.Press(new Vector2(rect.x + 250f, y));
        b.Host.MovePointer(new Vector2(rect.x + fill * 500f + 0.5f, y));
        b.Frames(2);
        Assert.True(s.popupShown);
        Assert.Equal(shown, s.valueLabel!.text);
        // Still only the start-up entry: dragging updates the label, but listeners are called on
        // release, which brings the count to 2.
        Assert.Single(changes);
        b.Release();
        Assert.False(s.popupShown);
        // After the release the value popup is a child of the slider.
        Assert.Equal(s.transform, s.valuePopup!.transform.parent);
        Assert.Equal(stored, s.Value, 4);
        Assert.Equal(stored, Preferences.GetFloat("MusicVolume"), 4);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void AFocusedSliderMovesWithTheArrowKeysAndARangeMapsBothWays()
    {
        using var b = new WidgetBench();
        var s = WidgetFactory.Slider(b.Root, "Sensitivity", new Vector2(200f, 300f), 500f, "Sensitivity", 2f, s => s.range = new Vector2(1f, 3f));
        b.Frames(2);
        // In a range of 1 to 3 the value 2 fills (2 - 1) / (3 - 1) = 0.5.
        Assert.Equal(0.5f, s.fillImage!.fillAmount, 4);
        // Keys go to the selected object, so the slider must be selected before the taps.
        EventSystem.current.SetSelectedGameObject(s.entity);
        b.Tap(Key.RightArrow);
        b.Tap(Key.RightArrow);
        // Each arrow press adds 0.1, which is 0.05 of the fill across a range 2 wide.
        Assert.Equal(2.2f, s.Value, 4);
        b.Tap(Key.Home);
        Assert.Equal(1f, s.Value, 4);
        // ValueInRange turns a fill into a value and ValueOutRange does the reverse: (1.5 - 1) / 2
        // = 0.25.
        Assert.Equal((1f, 3f, 0.25f), (s.ValueInRange(0f), s.ValueInRange(1f), s.ValueOutRange(1.5f)));
    }

    /// <summary>
    /// Three options with default index 1. The bar in the first two splits the part shown while
    /// closed from the detail that appears only in the list.
    /// </summary>
    private static Dropdown Resolutions(WidgetBench b, Action<Dropdown>? setup = null)
        => WidgetFactory.Dropdown(b.Root, "Resolution", new Vector2(300f, 200f), 360f, ["1280x720|@60Hz", "1920x1080|@144Hz", "Native"], "Resolution", 1, setup);

    [Fact]
    public void ADropdownShowsOptionsUpToTheBarClosedAndWholeWhenOpen()
    {
        using var b = new WidgetBench();
        // A stored index takes precedence over the default of 1.
        Preferences.SetInt("Resolution", 0);
        var d = Resolutions(b);
        b.Frames(2);
        Assert.Equal("1280x720", d.labelText!.text);
        // In the open list the bar is replaced by a space, so both parts are visible. "Native" has
        // no bar and reads the same in either place.
        Assert.Equal(["1280x720 @60Hz", "1920x1080 @144Hz", "Native"], d.Items.Select(i => i.labelText!.text));
        Assert.Equal([true, false, false], d.Items.Select(i => i.checkIcon!.activeSelf));
        d.SelectedIndex = 2;
        Assert.Equal("Native", d.labelText.text);
    }

    [Fact]
    public void PickingAnItemClosesTheListAndTheBlockerInTheSamePress()
    {
        using var b = new WidgetBench();
        var picked = new List<int>();
        var d = Resolutions(b, d => d.onSelectedItemChanged.AddListener(picked.Add));
        b.Frames(2);
        Assert.Equal([1], picked);
        b.Click(d);
        b.Frames();
        Assert.True(d.isOpen);
        Assert.True(d.blockerShown);
        // The opened list is drawn above the blocker, or the blocker would swallow the press.
        Assert.True(d.dropdownObject!.transform.GetSiblingIndex() > 0 && d.dropdownObject.transform.parent == b.Root);
        // Only the press has happened when the assertions below run, so picking, closing and
        // removing the blocker cannot wait for the release.
        b.Press(WidgetBench.Centre(d.Items[0]));
        Assert.False(d.isOpen);
        Assert.False(d.blockerShown);
        Assert.Equal([1, 0], picked);
        Assert.Equal("1280x720", d.labelText!.text);
        // While open the list belongs to the root; closing puts it back under its dropdown.
        Assert.Equal(d.transform, d.dropdownObject.transform.parent);
        b.Release();
    }

    [Fact]
    public void APressOutsideAnOpenListClosesItWithoutPicking()
    {
        using var b = new WidgetBench();
        var d = Resolutions(b);
        b.Frames(2);
        b.Click(d);
        // Picks index 0 first, so the later check that an outside press leaves the selection at 0
        // differs from the default of 1.
        b.Click(d.Items[0]);
        b.Click(d);
        b.Host.Click(new Vector2(1700f, 900f));
        Assert.False(d.isOpen);
        Assert.Equal(0, d.SelectedIndex);

        b.Click(d);
        Assert.True(d.isOpen);
        // A touch outside the list closes it just as a mouse click does.
        b.Host.TouchDown(1, new Vector2(1700f, 900f));
        b.Frames();
        b.Host.TouchUp(1);
        b.Frames();
        Assert.False(d.isOpen);
    }

    /// <summary>
    /// On a screen 1080 high, a dropdown at 200 has room beneath it for six options and one at 960
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(200f, true)]
    [InlineData(960f, false)]
    public void AListOpensBelowWhereThereIsRoomAndAboveNearTheBottom(float y, bool opensBelow)
    {
        using var b = new WidgetBench();
        var d = WidgetFactory.Dropdown(b.Root, "Resolution", new Vector2(300f, y), 360f, [.. Enumerable.Range(0, 6).Select(i => "Option " + i)], "", 0);
        b.Frames(2);
        b.Click(d);
        b.Frames();
        var list = d.dropdownObject!.GetComponent<RectTransform>()!.screenRect;
        var own = d.GetComponent<RectTransform>()!.screenRect;
        // Screen y grows downwards, so the list is below when its top is at or past the dropdown's
        // bottom edge.
        Assert.Equal(opensBelow, list.y >= own.yMax);
        Assert.True(list.y >= 0f && list.yMax <= 1080f);
    }

    [Fact]
    public void AnOpenListGoesBackUnderItsDropdownWhenThePanelIsSwitchedOff()
    {
        using var b = new WidgetBench();
        var panel = new Entity("Panel", b.Root);
        panel.AddComponent<RectTransform>().sizeDelta = new Vector2(1920f, 1080f);
        var d = WidgetFactory.Dropdown(panel.transform, "Resolution", new Vector2(300f, 200f), 360f, ["a", "b"], "", 0);
        b.Frames(2);
        b.Click(d);
        Assert.Equal(b.Root, d.dropdownObject!.transform.parent);
        // The open list sits under the root, so switching the panel off does not reach it by
        // itself. The dropdown has to take it back and close within this call, as no frame runs
        // before the checks.
        panel.SetActive(false);
        Assert.Equal(d.transform, d.dropdownObject.transform.parent);
        Assert.False(d.isOpen);
    }

    /// <summary>
    /// 9 is past the three options and falls back to the default of 1, -1 keeps the current
    /// selection of 2, and 0 is a valid index and is used.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(-1, 2)]
    [InlineData(0, 0)]
    public void AStoredIndexPastTheListFallsBackAndMinusOneKeepsTheSelection(int stored, int expected)
    {
        using var b = new WidgetBench();
        var d = Resolutions(b, d => d.optionsGeneratedAtRuntime = true);
        b.Frames(2);
        d.Repaint();
        d.SelectedIndex = 2;
        // Written after the selection is set to 2, so this is the index SelectStoredValue finds
        // whatever that selection stored.
        Preferences.SetInt("Resolution", stored);
        d.SelectStoredValue(d.DefaultSelectedIndex);
        Assert.Equal(expected, d.SelectedIndex);
    }

    [Fact]
    public void ADropdownWithNoOptionsOrAnImpossibleDefaultDoesNotHang()
    {
        using var b = new WidgetBench();
        // With no options, neither the default of 5 nor any other index is valid, so a search for
        // a usable one has to give up.
        var d = WidgetFactory.Dropdown(b.Root, "Empty", new Vector2(300f, 200f), 360f, [], "Empty", 5);
        b.Frames(2);
        d.SelectedIndex = 3;
        Assert.Equal("", d.labelText!.text);
        d.options = ["Only"];
        d.Repaint();
        // 3 and the default of 5 are both out of range for a single option, which leaves index 0.
        d.SelectedIndex = 3;
        Assert.Equal(0, d.SelectedIndex);
    }

    [Fact]
    public void AFocusedDropdownStepsWithTheArrowsAndOpensWithEnter()
    {
        using var b = new WidgetBench();
        var d = Resolutions(b);
        b.Frames(2);
        EventSystem.current.SetSelectedGameObject(d.entity);
        b.Frames();
        // From index 1 the first press reaches 2 and the second stays there: the arrows stop at
        // the last option instead of wrapping.
        b.Tap(Key.DownArrow);
        b.Tap(Key.DownArrow);
        Assert.Equal(2, d.SelectedIndex);
        b.Tap(Key.UpArrow);
        Assert.Equal(1, d.SelectedIndex);
        b.Tap(Key.Enter);
        Assert.True(d.isOpen);
        b.Tap(Key.Escape);
        Assert.False(d.isOpen);
    }

    /// <summary>
    /// 1.1 is the scale under the pointer and 1 the normal one. Turning animations off must not
    /// change where the button comes to rest.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1.1f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1.1f)]
    [InlineData(false, false, 1f)]
    public void APressSpringsBackToHoverOrNormal(bool animations, bool pointerStaysOver, float restingScale)
    {
        using var b = new WidgetBench(animations);
        var clicks = 0;
        var button = NewPlainButton(b, () => clicks++);
        b.Frames(2);
        if (pointerStaysOver)
        {
            b.Hover(button);
            b.Press(WidgetBench.Centre(button));
        }
        else
        {
            // Pressed from the keyboard while the pointer rests elsewhere.
            EventSystem.current.SetSelectedGameObject(button.entity);
            b.Frames();
            b.Tap(Key.Space);
        }
        if (animations)
        {
            // With animations on, the button dips below its resting scale first. Without them
            // there is no dip to look for.
            Assert.True(button.transform.localScale.X < restingScale);
        }
        b.Frames(20);
        Assert.Equal(restingScale, button.transform.localScale.X, 3);
        // The pointer is still held down, so no click has counted yet, whereas the Space tap is
        // already complete and counts as one.
        Assert.Equal(pointerStaysOver ? 0 : 1, clicks);
        // Completes the pointer click. In the keyboard rows nothing is held, so the count stays at
        // 1.
        b.Release();
        Assert.Equal(1, clicks);
        Assert.Equal([HapticPattern.Selection], b.Haptics);
    }

    [Fact]
    public void HoverAndPressPlayTheInterfaceSounds()
    {
        using var b = new WidgetBench();
        var audio = AudioManagerSetup.Create();
        var button = WidgetFactory.IconButton(b.Root, "Play", new Vector2(100f, 100f), new Vector2(64f, 64f), MaterialIcon.PlayArrow);
        b.Frames(2);
        var played = new List<AudioClip?>();
        b.Hover(button);
        // A sound may still be waiting or already playing by now, so both lists are searched.
        played.AddRange(audio.uiSource!.pendingOneShots.Concat(audio.uiSource.activeOneShots).Select(s => s.clip));
        Assert.Contains(played, c => audio.uiHoverClips.Contains(c));
        b.Press(WidgetBench.Centre(button));
        Assert.Contains(audio.uiSource.pendingOneShots.Concat(audio.uiSource.activeOneShots), s => audio.uiPressClips.Contains(s.clip));
        b.Release();
    }

    /// <summary>
    /// Keeps the entity inactive while the image, button and listener are added, so the button
    /// first becomes active with everything in place.
    /// </summary>
    private static Button NewPlainButton(WidgetBench b, Action onClick)
    {
        var rt = WidgetFactory.At("Plain", b.Root, 400f, 400f, 200f, 60f);
        rt.entity.SetActive(false);
        UIElements.AddImage(rt, Color.white);
        var button = rt.entity.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        rt.entity.SetActive(true);
        return button;
    }

    [Fact]
    public void ADisabledWidgetIgnoresThePointerAndTheKeysAndLooksFaded()
    {
        using var b = new WidgetBench();
        var clicks = 0;
        var button = WidgetFactory.TextButton(b.Root, "Publish", new Vector2(300f, 300f), new Vector2(260f, 60f), "Publish", MaterialIcon.Cloud, primary: true,
            setup: t => t.onClick.AddListener(() => clicks++));
        b.Frames(2);
        button.interactable = false;
        // Tries the pointer first and then the keyboard, since each reaches the button by its own
        // path.
        b.Click(button);
        EventSystem.current.SetSelectedGameObject(button.entity);
        b.Tap(Key.Enter);
        Assert.Equal(0, clicks);
        // The label keeps its normal scale, so the disabled button shows no hover or press effect
        // either.
        Assert.Equal(1f, button.text!.transform.localScale.X);
        Assert.True(button.GetComponent<CanvasGroup>()!.alpha < 0.5f);
        button.interactable = true;
        b.Click(button);
        Assert.Equal(1, clicks);

        // Disabled before it ever showed, a button keeps its icon beside its label.
        var early = WidgetFactory.TextButton(b.Root, "Early", new Vector2(300f, 500f), new Vector2(260f, 60f), "Publish", MaterialIcon.Cloud,
            setup: t => t.interactable = false);
        b.Frames(20);
        // A clearly negative x keeps the icon to the left of its anchor, not on top of the label.
        Assert.True(early.icon!.GetComponent<RectTransform>()!.anchoredPosition.X < -30f);
    }

    [Fact]
    public void ATextButtonKeepsItsIconBesideTheLabelWhenTheLabelChanges()
    {
        using var b = new WidgetBench();
        var button = WidgetFactory.TextButton(b.Root, "Go", new Vector2(300f, 300f), new Vector2(300f, 60f), "Ok", MaterialIcon.Check);
        b.Frames(2);
        // Horizontal distance from the icon's right edge to the label's left edge, measured afresh
        // at each call.
        float Gap() => button.text!.GetComponent<RectTransform>()!.screenRect.x - button.icon!.GetComponent<RectTransform>()!.screenRect.xMax;
        var shortGap = Gap();
        button.SetContent("Download level", MaterialIcon.Cloud);
        // Gives the layout a frame to move the icon and label before they are measured again.
        b.Frames();
        Assert.Equal(shortGap, Gap(), 1);
        var label = button.text!.GetComponent<RectTransform>()!.screenRect;
        var whole = button.GetComponent<RectTransform>()!.screenRect;
        Assert.True(label.x > whole.x && label.xMax < whole.xMax, "the label stays inside the button");
    }

    [Fact]
    public void TheFocusRingShowsForKeyboardFocusOnly()
    {
        using var b = new WidgetBench();
        var nav = new Entity("Navigation").AddComponent<NavigationController>();
        var one = WidgetFactory.IconButton(b.Root, "One", new Vector2(100f, 100f), new Vector2(64f, 64f), MaterialIcon.Home);
        var two = WidgetFactory.IconButton(b.Root, "Two", new Vector2(200f, 100f), new Vector2(64f, 64f), MaterialIcon.Search);
        // Links the two buttons so that Tab can move focus from one to two.
        NavigationalElement.Chain(one.entity.AddComponent<NavigationalElement>(), two.entity.AddComponent<NavigationalElement>());
        nav.firstElement = one.GetComponent<NavigationalElement>();
        b.Frames(2);
        // Builds a frame and looks for a draw command with an outline from this entity, so it
        // tests what is drawn and not a flag on the widget.
        bool Ringed(Component c) => UIFrame.Build(b.Host.Runtime).commands.Any(cmd => cmd.source == c.entity && cmd.outline > 0f);

        b.Click(one);
        Assert.False(Ringed(one), "a click focuses without a ring");
        // Tab moves on from the button that the click focused, and the ring appears because focus
        // now came from the keyboard.
        b.Tap(Key.Tab);
        Assert.True(Ringed(two));
        Assert.False(Ringed(one));
        // Clicking empty space removes the ring from the second button.
        b.Host.Click(new Vector2(1500f, 900f));
        Assert.False(Ringed(two));
    }

    [Fact]
    public void ATextFieldIsOutlinedWhileItHasTheKeyboard()
    {
        using var b = new WidgetBench();
        var field = WidgetFactory.TextField(b.Root, "Email", new Vector2(100f, 100f), 500f, MaterialIcon.Mail, "you@example.com", ContentType.EmailAddress);
        b.Frames(2);
        bool Outlined() => UIFrame.Build(b.Host.Runtime).commands.Any(c => c.source == field.entity && c.outline > 0f);
        Assert.False(Outlined());
        // Unlike the focus ring on buttons, a text field's outline also appears after a click,
        // since the click gives it the keyboard.
        b.Click(field);
        b.Host.Type("mara@korvex.games");
        b.Frames();
        Assert.True(Outlined());
        Assert.Equal("mara@korvex.games", field.text);
        // A click elsewhere takes the keyboard away, and the outline goes with it.
        b.Host.Click(new Vector2(1500f, 900f));
        Assert.False(Outlined());
    }

    [Fact]
    public void ACardShowsItsFourFields()
    {
        using var b = new WidgetBench();
        var card = WidgetFactory.Card(b.Root, "News", new Vector2(100f, 100f), new Vector2(560f, 120f));
        var picture = Sprite.VerticalGradient(Color.white, Color.black);
        // No frame runs before the check, so SetContent has to write all four fields itself.
        card.SetContent("Season 3", "Twelve new lanes.", "24 Dec", picture);
        Assert.Equal(("Season 3", "Twelve new lanes.", "24 Dec", picture), (card.titleText!.text, card.contentText!.text, card.dateText!.text, card.iconImage!.sprite));
        // Without a picture the image is switched off, so no empty box is drawn.
        card.SetContent("t", "c", "d", null);
        Assert.False(card.iconImage.enabled);
    }
}
