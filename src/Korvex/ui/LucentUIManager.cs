using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Engine.Tweening;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// The interface manager of a scene: theme, animations, transparency effects and render scale; the
/// list of single-show popups; and the repainting of every themeable element when the theme changes.
/// </summary>
public sealed class LucentUIManager : Component
{
    public static LucentUIManager? Instance;
    private List<ThemeableElement> themeableElements = [];
    private Theme theme;
    private bool animations = true;
    private bool transparencyEffects;
    private float renderScale;

    /// <summary>Speed of gradual colour changes: the share of the remaining difference covered per second.</summary>
    public float themeTransitionTime = 8f;
    public Color lightColour = Color.white;
    public Color darkColour = Color.black;

    /// <summary>The root of the interface whose themeable elements are repainted.</summary>
    public Entity? canvas;
    public KawaseBlurFeature? blur;
    public RenderPipelineSettings? renderPipelineAsset;
    public List<Popup> singleShowPopups = [];

    /// <summary>The shared message dialog.</summary>
    public BlackoutPopup? blackoutPopup;

    /// <summary>The animations flag of the live manager; true when there is none.</summary>
    internal static bool AnimationsEnabled => Instance is not { IsAlive: true } m || m.Animations;

    public Theme Theme
    {
        get => theme;
        set
        {
            theme = value;
            RepaintAllThemeables(false);
        }
    }

    public void SetDarkTheme(bool isOn) => Theme = isOn ? Theme.Dark : Theme.Light;

    public bool Animations
    {
        get => animations;
        set => animations = value;
    }

    public void SetAnimations(bool isOn) => Animations = isOn;

    public bool TransparencyEffects
    {
        get => transparencyEffects;
        set
        {
            transparencyEffects = value;
            blur?.SetActive(value);
        }
    }

    public void SetTransparencyEffects(bool isOn) => TransparencyEffects = isOn;

    public float RenderScale
    {
        get => renderScale;
        set
        {
            renderScale = value;
            if (renderPipelineAsset is not null)
            {
                renderPipelineAsset.renderScale = value;
            }
        }
    }

    public void SetRenderScale(float value) => RenderScale = value;

    protected override void Awake()
    {
        if (Instance is null || !Instance.IsAlive)
        {
            Instance = this;
        }
        else if (Instance != this)
        {
            Entity.Destroy(entity);
        }
        SetBlurDownsampleAmount();
        UpdateThemeableElementList();
        theme = (Theme)(int)GlobalManager.UITheme;
        RepaintAllThemeables(false);
        transparencyEffects = GlobalManager.UITransparencyEffects;
        blur?.SetActive(transparencyEffects);
        RepaintAllThemeables(true);
        Tween.Reset();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Hides every single-show popup not in <paramref name="except"/>; one that fails is logged and skipped.</summary>
    public void CloseAllSingleShowPopups(Showable[] except)
    {
        foreach (var popup in singleShowPopups.ToArray())
        {
            if (except.Contains(popup))
            {
                continue;
            }
            try
            {
                popup.Hide();
            }
            catch (Exception e)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not hide {0} due to : {1}", SafeName(popup), e.Message));
            }
        }
    }

    private static string SafeName(Popup? p)
    {
        try
        {
            return p?.name ?? "null";
        }
        catch (InvalidOperationException)
        {
            return "a detached popup";
        }
    }

    public void UpdateThemeableElementList()
    {
        var root = canvas ?? entity;
        themeableElements = root.GetComponentsInChildren<ThemeableElement>(includeInactive: true);
    }

    public void RepaintAllThemeables(bool instant)
    {
        foreach (var e in themeableElements.ToArray())
        {
            if (e.IsAlive)
            {
                e.Repaint(instant);
            }
        }
    }

    /// <summary>Small screens blur a 1/3 copy, larger ones a 1/4 copy, so the cost stays about the same.</summary>
    public void SetBlurDownsampleAmount()
    {
        if (blur is null)
        {
            return;
        }
        var r = Screen.currentResolution;
        blur.settings.downsample = Math.Min(r.width, r.height) <= 720 ? 3 : 4;
        blur.Create();
    }
}
