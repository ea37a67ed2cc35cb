using System.Collections;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// Chooses, once per run, between the desktop and the mobile interface variant, sets frame pacing and interface
/// scaling for it, and registers that variant's <see cref="LucentUIEvents"/>.
/// </summary>
public class LucentUIBase : Component
{
    public enum UIMode
    {
        Auto = 0,
        Desktop = 1,
        Mobile = 2,
        Uninitialised = 3,
    }

    /// <summary>The mode of this run, fixed by the first scene that has a selector.</summary>
    public static UIMode LoadedUIMode = UIMode.Uninitialised;
    public UIMode uiMode = UIMode.Auto;
    public Entity? desktopUI;
    public Entity? mobileUI;
    public CanvasScaler? canvasScaler;

    /// <summary>Run once when the program starts, before the first scene.</summary>
    public static void Init() => LoadedUIMode = UIMode.Uninitialised;

    protected override void Awake() => DoPlatformSelection();

    public void DoPlatformSelection()
    {
        var mode = LoadedUIMode == UIMode.Uninitialised ? uiMode : uiMode = LoadedUIMode;
        if (mode == UIMode.Desktop || (mode == UIMode.Auto && Application.platform != RuntimePlatform.Android))
        {
            Desktop();
        }
        else
        {
            Mobile();
        }
        StartRoutine(RegisterEvents());
    }

    public void Desktop()
    {
        Application.vSync = true;
        if (canvasScaler is not null)
        {
            canvasScaler.matchWidthOrHeight = 0f;
        }
        uiMode = LoadedUIMode = UIMode.Desktop;
        mobileUI?.SetActive(false);
        desktopUI?.SetActive(true);
    }

    public void Mobile()
    {
        Application.vSync = false;
        Application.targetFrameRate = 300;
        if (canvasScaler is not null)
        {
            canvasScaler.matchWidthOrHeight = 1f;
        }
        uiMode = LoadedUIMode = UIMode.Mobile;
        mobileUI?.SetActive(true);
        desktopUI?.SetActive(false);
    }

    private IEnumerator RegisterEvents()
    {
        yield return WaitForEndOfFrame.Instance;
        var variant = LoadedUIMode == UIMode.Mobile ? mobileUI : desktopUI;
        LucentUIEvents.Instance = variant?.GetComponent<LucentUIEvents>();
    }
}
