using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The main menu scene: the background video behind, both interface variants (the selector keeps one), the interface
/// manager with the shared message dialog and hint panel, and keyboard navigation.
/// </summary>
public static class LucentUIScene
{
    public const string Name = "LucentUI";

    public static void Build(Scene scene)
    {
        // The manager takes the theme and transparency from the settings when it is made; the stored choice is
        // what the widgets will report a moment later, so the menu opens in its look instead of fading into it.
        // Until the player chooses, the theme is the one the program started with (--dark-theme).
        if (Preferences.HasKey("DarkTheme"))
        {
            GlobalManager.UITheme = Preferences.GetInt("DarkTheme") == 1 ? GlobalManager.uiTheme.Dark : GlobalManager.uiTheme.Light;
        }
        GlobalManager.UITransparencyEffects = Preferences.GetInt("TransparencyEffects", 1) == 1;
        var video = MenuVideoLayer.Build();

        var canvas = UIElements.CreateCanvas("LucentUI");
        var root = canvas.entity;
        root.SetActive(false);
        // The interface fades in once the splash has had its moment; the panels slide in underneath meanwhile.
        var group = root.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        video.onSplashCompleteDesktop.AddListener(() => Tween.Alpha(group, 1f, 0.6f, Ease.OutCubic, unscaledTime: true));
        video.onSplashCompleteMobile.AddListener(() => Tween.Alpha(group, 1f, 0.6f, Ease.OutCubic, unscaledTime: true));

        var manager = WidgetFactory.InterfaceManager(root);
        var managerEntity = manager.entity;

        var desktop = MainMenuBuilder.Build(root.transform, MenuVariant.Desktop, manager);
        var mobile = MainMenuBuilder.Build(root.transform, MenuVariant.Mobile, manager);
        var blackout = WidgetFactory.BlackoutPopup(root.transform, p => p.isSingleShowPopup = false);
        WidgetFactory.TooltipPanel(root.GetComponent<RectTransform>()!);
        manager.singleShowPopups = [.. desktop.panels, .. mobile.panels];
        manager.blackoutPopup = blackout;
        managerEntity.AddComponent<NavigationController>();

        var selectorEntity = new Entity("LucentUIBase");
        selectorEntity.SetActive(false);
        var selector = selectorEntity.AddComponent<LucentUIBase>();
        selector.uiMode = LucentUIBase.UIMode.Auto;
        selector.desktopUI = desktop.root;
        selector.mobileUI = mobile.root;
        selector.canvasScaler = root.GetComponent<CanvasScaler>();

        root.SetActive(true);
        managerEntity.SetActive(true);
        selectorEntity.SetActive(true);
        GameScenes.AddFpsCounter();
    }
}
