using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>A button that steps through as many states as it has icons; the last state wraps to the first.</summary>
public class ToggleButton : InteractableElement
{
    public bool saveToPreferences = true;
    public string preferenceKey = "";
    public bool hasDefaultState = true;
    public int defaultState;
    public Text? icon;
    public bool isInteractable = true;
    public float iconHoverAmount = 4f;
    public float iconDownAmount = 2f;

    /// <summary>One icon glyph per state, in order.</summary>
    public List<string> stateIcons = [];
    public ToggleButtonEvent onStateChanged = new();
    private int state;
    private float iconY;

    /// <summary>Setting it shows that state's icon, stores it (not flushed) and tells the listeners.</summary>
    public int State
    {
        get => state;
        set
        {
            // A stored state from a longer icon list (or a hand-edited negative one) starts over at the first.
            state = value >= stateIcons.Count || value < 0 ? 0 : value;
            if (icon is not null && state < stateIcons.Count)
            {
                icon.text = stateIcons[state];
            }
            if (saveToPreferences)
            {
                Preferences.SetInt(preferenceKey, state);
            }
            try
            {
                onStateChanged.Invoke(state);
            }
            catch (Exception e)
            {
                Log.Error($"{entity.name}: a state listener failed: {e}");
            }
        }
    }

    protected override void Start()
    {
        RecordRestingPositions(() => iconY = icon?.rectTransform.anchoredPosition.Y ?? 0f);
        if (saveToPreferences)
        {
            State = Preferences.GetInt(preferenceKey, defaultState);
        }
        else if (hasDefaultState)
        {
            State = defaultState;
        }
    }

    public override void OnClick()
    {
        if (isInteractable)
        {
            State = state + 1;
        }
    }

    public override void AnimateNormal() => LiftIcon(icon, iconY, 0f, pressed: false, unscaledTime: false);

    public override void AnimateHover() => LiftIcon(icon, iconY, iconHoverAmount, pressed: false, unscaledTime: false);

    public override void AnimateDown() => LiftIcon(icon, iconY, -iconDownAmount, pressed: true, unscaledTime: false);
}
