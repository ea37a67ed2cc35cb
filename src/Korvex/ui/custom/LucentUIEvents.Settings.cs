using System.Globalization;
using Korvex;
using Korvex.Engine.Core;

namespace Brenmoor.LucentUI.Custom;

public partial class LucentUIEvents
{
    // A size asked for this frame: the full-screen switch and the resolution list can both act in one frame (at
    // start they do), and the later request must not undo the earlier one.
    private static (int width, int height, bool fullScreen, int frame)? requestedMode;

    public void UpdatePlayerSensitivity(float value) => GlobalManager.PlayerSensitivity = value;

    public void UpdateEditorDragSensitivity(float value) => GlobalManager.EditorPlacementSensitivity = value;

    public void UpdateAntialiasing(int index) => GlobalManager.AntialiasingType = (GlobalManager.antialiasingType)index;

    public void UpdateUITheme(bool isOn) => GlobalManager.UITheme = isOn ? GlobalManager.uiTheme.Dark : GlobalManager.uiTheme.Light;

    public void UpdateUITransparencyEffects(bool isOn) => GlobalManager.UITransparencyEffects = isOn;

    public void UpdateFullscreen(bool isOn)
    {
        var (w, h, _) = CurrentRequest();
        RequestMode(w, h, isOn);
    }

    public void UpdatePerformanceMode(bool isOn) => GlobalManager.ReducedGraphics = isOn;

    public void UpdateCameraSwivel(bool isOn) => GlobalManager.CameraSwivel = isOn;

    public void UpdateAdvancedShaders(bool isOn) => GlobalManager.UseAdvancedShaders = isOn;

    public void UpdateMotionBlur(bool isOn) => GlobalManager.MotionBlur = isOn;

    public void UpdateVertexDisplacement(bool isOn) => GlobalManager.VertexDisplacement = isOn;

    /// <summary>The volume sliders store their value themselves; the sound follows while the slider moves.</summary>
    public void UpdateVolumes(float _) => AudioManager.Instance?.RefreshSettings();

    /// <summary>
    /// Fills the resolution list from the display's modes and selects the stored choice, or else the current size,
    /// which the list's listener applies. Skipped where there is no list (the phone interface).
    /// </summary>
    public void SetupResolutionDropdown()
    {
        if (resolutionDropdown is not { IsAlive: true } dropdown || !dropdown.entity.activeSelf)
        {
            return;
        }
        var modes = Screen.resolutions.ToList();
        var current = Screen.currentResolution;
        var currentIndex = -1;
        var options = new List<string>();
        for (var i = 0; i < modes.Count; i++)
        {
            // A later match wins: the list runs from the lowest refresh rate up, and the display runs at its best.
            if (modes[i].width == current.width && modes[i].height == current.height)
            {
                currentIndex = i;
            }
            options.Add(string.Format(CultureInfo.InvariantCulture, "{0}x{1}|@{2}Hz", modes[i].width, modes[i].height, modes[i].refreshRate));
        }
        dropdown.options = options;
        dropdown.onSelectedItemChanged.RemoveAllListeners();
        dropdown.onSelectedItemChanged.AddListener(i =>
        {
            if (i >= 0 && i < modes.Count)
            {
                RequestMode(modes[i].width, modes[i].height, CurrentRequest().fullScreen);
            }
        });
        dropdown.Repaint();
        // A window whose size is none of the display's modes keeps its size until the player picks one; choosing
        // the first mode for it would shrink the window to the smallest size there is.
        dropdown.SelectStoredValue(currentIndex);
        if (currentIndex < 0 && dropdown.labelText is { } label && !Korvex.Engine.Storage.Preferences.HasKey(dropdown.preferenceKey))
        {
            label.text = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", current.width, current.height);
        }
    }

    private static (int width, int height, bool fullScreen) CurrentRequest()
        => requestedMode is { } r && r.frame == Time.frameCount ? (r.width, r.height, r.fullScreen) : (Screen.width, Screen.height, Screen.fullScreen);

    private static void RequestMode(int width, int height, bool fullScreen)
    {
        var earlierThisFrame = requestedMode is { } r && r.frame == Time.frameCount;
        requestedMode = (width, height, fullScreen, Time.frameCount);
        // Asking for the mode the window already has would still make the window system resize it.
        if (!earlierThisFrame && width == Screen.width && height == Screen.height && fullScreen == Screen.fullScreen)
        {
            return;
        }
        Screen.SetResolution(width, height, fullScreen);
    }
}
