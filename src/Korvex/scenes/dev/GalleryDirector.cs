/*
 * Connects keys, buttons and settings checkboxes to the gallery's panels, popups and interface
 * manager. Update reads the keys and calls the same public methods that GalleryScene attaches to
 * buttons. Theme, transparency and animation changes take a longer path: the key or button flips a
 * checkbox, the listener added in Awake passes the new value to LucentUIManager through Apply, and
 * Refresh redraws icons, backdrop and status line from the manager's state.
 */
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Drives the gallery from the keyboard and the top bar: 1–4 toggle the panels (left, right, bottom,
/// top), 5 the widget board, Q and W the popups, Y and E the message dialog, N the next page, T the theme,
/// B transparency, A animations. Theme, transparency and animations go through their settings checkboxes, so
/// the checkboxes always show what is in force.
/// </summary>
public sealed class GalleryDirector : Component
{
    public Panel? left;
    public Panel? right;
    public Panel? bottom;
    public Panel? top;
    public Popup? popupA;
    public Popup? popupB;
    public PageView? pages;
    public GalleryBackdrop? backdrop;
    public Text? themeIcon;
    public Text? blurIcon;
    public Text? animationIcon;
    public Text? status;
    public GalleryWidgetBoard? board;
    public Checkbox? darkTheme;
    public Checkbox? transparency;
    public Checkbox? animations;

    /// <summary>
    /// The checkboxes must be assigned before this runs, or their listeners are silently left out.
    /// GalleryScene fills the fields before it activates the manager's entity.
    /// </summary>
    protected override void Awake()
    {
        darkTheme?.onValueChanged.AddListener(on => Apply(m => m.SetDarkTheme(on)));
        transparency?.onValueChanged.AddListener(on => Apply(m => m.SetTransparencyEffects(on)));
        animations?.onValueChanged.AddListener(on => Apply(m => m.SetAnimations(on)));
    }

    protected override void Start() => Refresh();

    /// <summary>
    /// Refresh runs after the change so that the display shows the manager's new state. Without a
    /// manager neither step has an effect.
    /// </summary>
    private void Apply(Action<LucentUIManager> change)
    {
        if (LucentUIManager.Instance is { } m)
        {
            change(m);
        }
        Refresh();
    }

    protected override void Update()
    {
        var dev = InputDevices.Current;
        // While a text field has the focus, letters and digits belong to it: typing "test" must
        // not switch the theme twice. The return skips all the shortcuts below.
        if (EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true })
        {
            return;
        }
        if (dev.WasPressedThisFrame(Key.Digit1))
        {
            left?.Toggle();
        }
        if (dev.WasPressedThisFrame(Key.Digit2))
        {
            right?.Toggle();
        }
        if (dev.WasPressedThisFrame(Key.Digit3))
        {
            bottom?.Toggle();
        }
        if (dev.WasPressedThisFrame(Key.Digit4))
        {
            top?.Toggle();
        }
        if (dev.WasPressedThisFrame(Key.Digit5))
        {
            ToggleBoard();
        }
        if (dev.WasPressedThisFrame(Key.Y))
        {
            AskToStartTutorial();
        }
        if (dev.WasPressedThisFrame(Key.E))
        {
            ReportServerError();
        }
        if (dev.WasPressedThisFrame(Key.Q))
        {
            popupA?.Toggle();
        }
        if (dev.WasPressedThisFrame(Key.W))
        {
            popupB?.Toggle();
        }
        if (dev.WasPressedThisFrame(Key.N))
        {
            pages?.ShowNextPage();
        }
        if (dev.WasPressedThisFrame(Key.T))
        {
            ToggleTheme();
        }
        if (dev.WasPressedThisFrame(Key.B))
        {
            ToggleTransparency();
        }
        if (dev.WasPressedThisFrame(Key.A))
        {
            ToggleAnimations();
        }
    }

    /// <summary>
    /// Only the checkbox is changed here. Calling the manager directly would leave the checkbox
    /// showing the old value.
    /// </summary>
    public void ToggleTheme() => Flip(darkTheme);

    public void ToggleTransparency() => Flip(transparency);

    public void ToggleAnimations() => Flip(animations);

    public void ToggleBoard() => board?.popup.Toggle();

    public void AskToStartTutorial()
    {
        if (LucentUIManager.Instance?.blackoutPopup is not { } popup)
        {
            return;
        }
        // Both answers just close the dialog; the gallery has no tutorial to start.
        popup.SetContent("Play the tutorial?", "It takes about two minutes and shows every kind of block.<br>You can leave it at any time with Escape.",
            BlackoutPopupSeverity.Default, BlackoutPopupStyle.YesNo, popup.Hide, popup.Hide);
        popup.Show();
    }

    public void ReportServerError()
    {
        if (LucentUIManager.Instance?.blackoutPopup is not { } popup)
        {
            return;
        }
        // The Ok style is given one callback, and null stands in the place of the second.
        popup.SetContent("Server Error", "The level list could not be loaded: the server did not answer.<br>Check your connection and try again.",
            BlackoutPopupSeverity.Error, BlackoutPopupStyle.Ok, popup.Hide, null);
        popup.Show();
    }

    private static void Flip(Checkbox? box)
    {
        if (box is not null)
        {
            box.Value = !box.Value;
        }
    }

    /// <summary>
    /// Reads from the manager, not from the checkboxes, so it shows what is really in force. It
    /// also runs from Start, to bring the icons in line before anything is pressed.
    /// </summary>
    private void Refresh()
    {
        var m = LucentUIManager.Instance;
        if (m is null)
        {
            return;
        }
        var dark = m.Theme == Theme.Dark;
        backdrop?.ShowTheme(dark);
        if (themeIcon is not null)
        {
            // The icon shows the theme a press would lead to, not the current one: the light
            // symbol while the theme is dark.
            themeIcon.text = dark ? MaterialIcon.LightMode : MaterialIcon.DarkMode;
        }
        if (blurIcon is not null)
        {
            // Only the alpha changes, to 0.35 when the effect is off, so the icon keeps the colour
            // its theme gave it.
            blurIcon.color = blurIcon.color with { a = m.TransparencyEffects ? 1f : 0.35f };
        }
        if (animationIcon is not null)
        {
            animationIcon.color = animationIcon.color with { a = m.Animations ? 1f : 0.35f };
        }
        if (status is not null)
        {
            status.text = $"{(dark ? "Dark" : "Light")} theme  ·  transparency {(m.TransparencyEffects ? "on" : "off")}  ·  animations {(m.Animations ? "on" : "off")}";
        }
    }
}
