using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>
/// The one shared modal message dialog: a title, a message, one or two buttons and a full-screen tint coloured
/// by severity. Callers fill it with <see cref="SetContent(BlackoutPopupContent)"/>, show it, and hide it from
/// their own button actions.
/// </summary>
public class BlackoutPopup : Popup
{
    public Image? fullscreenTintImage;
    public string yesIcon = MaterialIcon.Check;
    public string noIcon = MaterialIcon.Close;
    public string okIcon = MaterialIcon.Check;
    public float fullscreenAlpha = 0.55f;
    public Color defaultColour = Color.Html("#0B1026");
    public Color warningColour = Color.Html("#3D2A05");
    public Color errorColour = Color.Html("#3A0A14");
    public Text? titleText;
    public Text? contentText;
    public TextButton? buttonOne;
    public TextButton? buttonTwo;

    public void SetContent(BlackoutPopupContent content)
        => SetContent(content.title, content.content, content.severity, content.style, content.onButtonOne, content.onButtonTwo);

    public void SetContent(string title, string content, BlackoutPopupSeverity severity, BlackoutPopupStyle style, Action? onButtonOne, Action? onButtonTwo)
    {
        if (titleText is not null)
        {
            titleText.text = title;
        }
        if (contentText is not null)
        {
            contentText.text = content;
        }
        var colour = severity switch
        {
            BlackoutPopupSeverity.Error => errorColour,
            BlackoutPopupSeverity.Warning => warningColour,
            _ => defaultColour,
        };
        if (fullscreenTintImage is not null)
        {
            fullscreenTintImage.color = colour with { a = fullscreenAlpha };
        }
        buttonOne?.entity.SetActive(true);
        if (style != BlackoutPopupStyle.YesNo)
        {
            buttonTwo?.entity.SetActive(false);
            buttonOne?.SetContent("Ok", okIcon);
        }
        else
        {
            buttonTwo?.entity.SetActive(true);
            buttonOne?.SetContent("Yes", yesIcon);
            buttonTwo?.SetContent("No", noIcon);
        }
        buttonOne?.onClick.RemoveAllListeners();
        buttonTwo?.onClick.RemoveAllListeners();
        if (onButtonOne is not null)
        {
            buttonOne?.onClick.AddListener(onButtonOne);
        }
        if (onButtonTwo is not null)
        {
            buttonTwo?.onClick.AddListener(onButtonTwo);
        }
    }

    private Entity? focusBeforeShow;

    protected override void Awake()
    {
        base.Awake();
        // The first button takes the keyboard focus, so Enter answers the dialog without reaching for the mouse.
        onShow.AddListener(() =>
        {
            var current = EventSystem.current.currentSelectedGameObject;
            if (!OwnsButton(current))
            {
                focusBeforeShow = current;
            }
            if (buttonOne is not null)
            {
                EventSystem.current.SetSelectedGameObject(buttonOne.entity);
            }
        });
    }

    // The focus goes back to where it was before the dialog, so keyboard work carries on there.
    public override void Hide(float delay)
    {
        var wasShown = currentState == State.Shown;
        base.Hide(delay);
        if (wasShown && OwnsButton(EventSystem.current.currentSelectedGameObject))
        {
            EventSystem.current.SetSelectedGameObject(focusBeforeShow is { IsAlive: true, activeInHierarchy: true } ? focusBeforeShow : null);
        }
        focusBeforeShow = null;
    }

    private bool OwnsButton(Entity? e) => e is not null && (e == buttonOne?.entity || e == buttonTwo?.entity);

    // Escape answers "No" when there is a No, else dismisses with the only button.
    protected override void Update()
    {
        if (currentState != State.Shown || !InputDevices.Current.WasPressedThisFrame(Key.Escape))
        {
            return;
        }
        var target = buttonTwo is { entity.activeSelf: true } ? buttonTwo : buttonOne;
        target?.OnClick();
    }
}
