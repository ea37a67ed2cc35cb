using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Drives the gallery from the keyboard and the top bar: 1–4 toggle the panels (left, right, bottom,
/// top), Q and W the popups, N the next page, T the theme, B transparency, A animations.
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

    protected override void Start()
    {
        var m = LucentUIManager.Instance;
        if (m is not null)
        {
            m.TransparencyEffects = true;
        }
        Refresh();
    }

    protected override void Update()
    {
        var dev = InputDevices.Current;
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

    public void ToggleTheme()
    {
        if (LucentUIManager.Instance is { } m)
        {
            m.SetDarkTheme(m.Theme != Theme.Dark);
        }
        Refresh();
    }

    public void ToggleTransparency()
    {
        if (LucentUIManager.Instance is { } m)
        {
            m.SetTransparencyEffects(!m.TransparencyEffects);
        }
        Refresh();
    }

    public void ToggleAnimations()
    {
        if (LucentUIManager.Instance is { } m)
        {
            m.SetAnimations(!m.Animations);
        }
        Refresh();
    }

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
            themeIcon.text = dark ? MaterialIcon.LightMode : MaterialIcon.DarkMode;
        }
        if (blurIcon is not null)
        {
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
