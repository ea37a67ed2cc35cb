/*
 * Fills the settings panel in one pass: Build makes a page and a tab for each entry of Pages, and
 * a private method per page id adds that page's widgets through one shared SettingsRows. The tabs,
 * their pages and the page ids are parallel lists, so index i must mean the same group in all of
 * them. Clicking a tab, or showing the popup for the first time, goes through SettingsTabs.Select.
 * Below the tabs sit the tutorial and reset buttons, and only the reset asks for confirmation,
 * through the shared message dialog.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The content of the settings panel: a tab per group on the left, the group's page on the right, and the reset.
/// Every widget stores its value under its key and tells its handler at start and on every change.
/// </summary>
public static class SettingsPanelBuilder
{
    public const float TabWidth = 230f;

    /// <summary>The settings pages in tab order; the display page exists only on desktop.</summary>
    public static (string id, string title, string icon)[] Pages(MenuVariant variant) => variant == MenuVariant.Desktop
        ? [("Graphics", "Graphics", MaterialIcon.AutoAwesome), ("Display", "Display", MaterialIcon.Monitor), ("Interface", "Interface", MaterialIcon.Palette),
            ("Audio", "Sound", MaterialIcon.VolumeUp), ("Controls", "Controls", MaterialIcon.SportsEsports)]
        : [("Graphics", "Graphics", MaterialIcon.AutoAwesome), ("Interface", "Interface", MaterialIcon.Palette),
            ("Audio", "Sound", MaterialIcon.VolumeUp), ("Controls", "Controls", MaterialIcon.SportsEsports)];

    /// <summary>
    /// Needs panel.bodySize to be final, because positions and widths are computed from it once,
    /// here. Returns the page view after its pages, tabs and keyboard stops are wired up.
    /// </summary>
    public static PageView Build(MenuPanel panel, MenuVariant variant, LucentUIEvents events, LucentUIManager manager)
    {
        var size = panel.bodySize;
        // The page area starts 260 units in, the tab width plus a gap of 30, and takes the
        // remaining width: a body 1000 wide leaves 740. The rows' pageWidth below repeats this
        // sum, so change both together.
        var view = MenuPanel.PageView(WidgetFactory.At("PageArea", panel.body.transform, TabWidth + 30f, 0f, size.X - TabWidth - 30f, size.Y), "SettingsPages", Direction.Bottom, Direction.Top);

        var pageWidth = size.X - TabWidth - 30f;
        var specs = Pages(variant);
        var tabs = new List<TextButton>();
        var pages = new List<Page>();
        // One instance serves all pages: Begin restarts the height for each page but leaves the
        // stops alone, so they end up holding the widgets of all pages in page order.
        var rows = new SettingsRows(pageWidth);
        for (var i = 0; i < specs.Length; i++)
        {
            var (id, title, icon) = specs[i];
            var page = MenuPanel.NewPage(view, id, 0.3f);
            pages.Add(page);
            rows.Begin(page.transform);
            switch (id)
            {
                case "Graphics":
                    Graphics(rows, events, manager, variant);
                    break;
                case "Display":
                    Display(rows, events);
                    break;
                case "Interface":
                    Interface(rows, events, manager);
                    break;
                case "Audio":
                    Audio(rows, events);
                    break;
                // Controls has no case of its own, so an id added to Pages without a case here
                // would also get the Controls rows.
                default:
                    Controls(rows, events, variant);
                    break;
            }
            // Tabs are 60 high at a pitch of 70, so the fifth desktop tab spans 280 to 340.
            var tab = WidgetFactory.TextButton(panel.body.transform, id + "Tab", new Vector2(0f, i * 70f), new Vector2(TabWidth, 60f), title, icon);
            tabs.Add(tab);
        }
        // The page list is handed over before the view is activated, so whatever runs on
        // activation finds it filled.
        view.pages = pages;
        view.entity.SetActive(true);

        var tabsComponent = panel.body.entity.AddComponent<SettingsTabs>();
        tabsComponent.view = view;
        tabsComponent.tabs = tabs;
        tabsComponent.pageIds = [.. specs.Select(s => s.id)];
        for (var i = 0; i < tabs.Count; i++)
        {
            // The lambda needs its own copy, since a for loop shares one i among all its closures;
            // without it, a click on any tab would ask for index tabs.Count.
            var index = i;
            tabs[i].onClick.AddListener(() => tabsComponent.Select(index));
        }
        // Without this no tab would be chosen until the player clicks one; later showings leave
        // the selection as it was.
        panel.popup.onShowFirstTimeAdditional.AddListener(() => tabsComponent.Select(0));

        var reset = WidgetFactory.TextButton(panel.body.transform, "ResetButton", new Vector2(0f, size.Y - 60f), new Vector2(TabWidth, 60f), "Reset all", MaterialIcon.RestartAlt,
            setup: b => b.onClick.AddListener(() => AskToReset(events)));
        var tip = reset.entity.AddComponent<Tooltip>();
        tip.title = "Reset all settings";
        tip.text = "Every setting goes back to its default, and you are signed out.";
        tip.tooltipPosition = Direction.Right;

        // This button and the reset are placed from the bottom edge at the tabs' pitch of 70. With
        // five tabs ending at 340, the body must be at least 470 high or this button, at size.Y -
        // 130, overlaps the last tab.
        var replay = WidgetFactory.TextButton(panel.body.transform, "ReplayTutorialButton", new Vector2(0f, size.Y - 130f), new Vector2(TabWidth, 60f), "Tutorial", MaterialIcon.School,
            setup: b => b.onClick.AddListener(events.ReplayTutorial));
        var replayTip = replay.entity.AddComponent<Tooltip>();
        replayTip.title = "Replay the tutorial";
        replayTip.text = "Play the lesson of the first start again: steering, jumping and every special block.";
        replayTip.tooltipPosition = Direction.Right;

        // Tab walks the tabs, then the widgets of every page in turn; hidden pages' widgets are passed over.
        panel.stops.AddRange(tabs);
        panel.stops.AddRange(rows.stops);
        panel.stops.Add(replay);
        panel.stops.Add(reset);
        return view;
    }

    /// <summary>
    /// Asks through the shared dialog and resets only on "Yes". Escape there counts as "No",
    /// because BlackoutPopup clicks its second button while that one is active.
    /// </summary>
    private static void AskToReset(LucentUIEvents events)
    {
        // With no manager or no dialog to ask with, the reset happens straight away, unconfirmed.
        if (LucentUIManager.Instance?.blackoutPopup is not { } popup)
        {
            events.ResetSettings();
            return;
        }
        popup.SetContent("Reset all settings?", "Every setting goes back to its default and you are signed out. Your levels are kept.",
            BlackoutPopupSeverity.Warning, BlackoutPopupStyle.YesNo, () =>
            {
                // The dialog does not close on a click by itself, so both answers have to hide it.
                popup.Hide();
                events.ResetSettings();
            }, () => popup.Hide());
        popup.Show();
    }

    private static void Graphics(SettingsRows rows, LucentUIEvents events, LucentUIManager manager, MenuVariant variant)
    {
        // Phones start light: no antialiasing, basic shaders, performance mode on.
        rows.Check("PerformanceMode", "Performance mode", "No antialiasing, shadows or post-processing, for slower machines.", false, events.UpdatePerformanceMode, phoneDefault: true);
        // The stored value and the handler's argument are the index into this list, so reordering
        // the options changes what a saved choice means. The desktop default 1 is FXAA, and phones
        // get 0, "Off".
        rows.Choice("Antialiasing", "Antialiasing", ["Off", "FXAA", "SMAA low", "SMAA high"], 1, events.UpdateAntialiasing, phoneDefault: 0);
        // The readout format gives "1.00x" for the default; the range runs from half to double.
        rows.Range("RenderScale", "Render scale", 0.5f, 2f, 1f, manager.SetRenderScale, "0.00x");
        rows.Check("AdvancedShaders", "Advanced shaders", "Bevelled, glowing block edges and a sheen on every surface.", true, events.UpdateAdvancedShaders, phoneDefault: false);
        rows.Check("MotionBlur", "Motion blur", "Blurs the world as the camera rushes past it.", false, events.UpdateMotionBlur);
        rows.Check("VertexDisplacement", "Vertex displacement", "The lane bends down over the horizon.", true, events.UpdateVertexDisplacement);
    }

    private static void Display(SettingsRows rows, LucentUIEvents events)
    {
        // The list starts empty and is marked as made at runtime, so Dropdown.Start neither paints
        // it nor selects the stored index. Whoever fills it through events.resolutionDropdown has
        // to do both, and to add any listener, as none is given here.
        events.resolutionDropdown = rows.Choice("Resolution", "Resolution", [], 0, null, generatedAtRuntime: true);
        // The default is the window's state at the moment the panel is built; it counts only while
        // nothing is stored under the key.
        rows.Check("Fullscreen", "Full screen", "Fill the whole screen instead of a window.", Screen.fullScreen, events.UpdateFullscreen);
    }

    private static void Interface(SettingsRows rows, LucentUIEvents events, LucentUIManager manager)
    {
        // The default follows the theme in force when the panel is built. Both calls in the
        // handler are made on each change, and also at start, when the checkbox sets its stored
        // value.
        rows.Check("DarkTheme", "Dark theme", "Dark panels and text that is easy on the eyes at night.", GlobalManager.UITheme == GlobalManager.uiTheme.Dark, on =>
        {
            events.UpdateUITheme(on);
            manager.SetDarkTheme(on);
        });
        rows.Check("TransparencyEffects", "Transparency effects", "Panels show the blurred world behind them.", true, on =>
        {
            events.UpdateUITransparencyEffects(on);
            manager.SetTransparencyEffects(on);
        });
        rows.Check("Animations", "Animations", "Panels and buttons move as they open and react.", true, manager.SetAnimations);
    }

    private static void Audio(SettingsRows rows, LucentUIEvents events)
    {
        // Defaults are looked up by key, so VolumeDefaults must list each of the three keys used
        // below exactly once: a missing or a repeated key throws while the panel is being built.
        var defaults = VolumeDefaults.ForPlatform().ToDictionary(d => d.key, d => d.value);
        // The three sliders share one handler, which is given only the new value and not which
        // slider moved. Values run from 0 to 1 and are shown as percentages, 0.5 as "50%".
        rows.Range(VolumeDefaults.MusicKey, "Music", 0f, 1f, defaults[VolumeDefaults.MusicKey], events.UpdateVolumes, "0%");
        rows.Range(VolumeDefaults.SFXKey, "Effects", 0f, 1f, defaults[VolumeDefaults.SFXKey], events.UpdateVolumes, "0%");
        rows.Range(VolumeDefaults.UIKey, "Interface", 0f, 1f, defaults[VolumeDefaults.UIKey], events.UpdateVolumes, "0%");
    }

    private static void Controls(SettingsRows rows, LucentUIEvents events, MenuVariant variant)
    {
        rows.Range("PlayerSensitivity", "Steering sensitivity", 0.25f, 2f, 1f, events.UpdatePlayerSensitivity, "0.00x");
        rows.Range("EditorDragSensitivity", "Builder drag sensitivity", 0.25f, 2f, 1f, events.UpdateEditorDragSensitivity, "0.00x");
        rows.Check("CameraSwivel", "Camera swivel", "The view leans into your turns.", true, events.UpdateCameraSwivel);
    }
}
