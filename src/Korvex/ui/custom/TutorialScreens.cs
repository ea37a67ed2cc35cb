using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The tutorial's screens of one interface variant and their keys: Enter takes the shown screen's main button,
/// Esc pauses and resumes (and leaves from a result screen), R retries from the last instruction. As in a level,
/// a result screen waits a moment for the burst of the death or the finish.
/// </summary>
public sealed class TutorialScreens : Component
{
    public TutorialEvents? tutorialEvents;
    public TutorialManager? tutorialManager;
    public Popup? pauseScreen;
    public Popup? failScreen;
    public Popup? winScreen;
    public Button? popupDefault;
    public Button? pauseDefault;
    public Button? failDefault;
    public Button? winDefault;
    public Button? pauseButton;

    [NonCopied] private ScreenPresenter? screens;

    protected override void Awake()
    {
        if (tutorialEvents is null)
        {
            return;
        }
        tutorialEvents.onWin.AddListener(() => PresentAfter(winScreen, PlayInterface.WinScreenDelay));
        tutorialEvents.onFail.AddListener(() => PresentAfter(failScreen, PlayInterface.FailScreenDelay));
        tutorialEvents.onPause.AddListener(() => Present(pauseScreen));
        tutorialEvents.onResume.AddListener(HideAll);
        tutorialEvents.onRetry.AddListener(() =>
        {
            Screens.Cancel();
            HideAll();
        });
        pauseButton?.onClick.AddListener(tutorialEvents.Pause);
        // The button clicked last keeps the focus and would take the Enter meant for the instruction.
        tutorialManager?.onSegmentShown.AddListener(_ => EventSystem.current.SetSelectedGameObject(null));
    }

    protected override void Update()
    {
        if (tutorialEvents is null)
        {
            return;
        }
        var keys = InputDevices.Current;
        var escape = keys.WasPressedThisFrame(Key.Escape);
        // A focused button answers Enter itself; pressing it again here would act twice.
        var enter = (keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.NumpadEnter)) && EventSystem.current.currentSelectedGameObject is null;
        if (tutorialEvents.HasFinished)
        {
            if (keys.WasPressedThisFrame(Key.R) && !tutorialEvents.won)
            {
                tutorialEvents.Retry(false);
            }
            else if (escape)
            {
                tutorialEvents.GoBack();
            }
            else if (enter)
            {
                (tutorialEvents.won ? winDefault : failDefault)?.OnClick();
            }
        }
        else if (tutorialEvents.isPaused)
        {
            if (escape)
            {
                tutorialEvents.Unpause();
            }
            else if (enter)
            {
                pauseDefault?.OnClick();
            }
            else if (keys.WasPressedThisFrame(Key.R))
            {
                tutorialEvents.Retry(false);
            }
        }
        else if (escape)
        {
            tutorialEvents.Pause();
        }
        else if (enter && tutorialManager is { popupShown: true })
        {
            popupDefault?.OnClick();
        }
        else if (keys.WasPressedThisFrame(Key.R) && tutorialManager is not { popupShown: true })
        {
            tutorialEvents.Retry(false);
        }
    }

    private ScreenPresenter Screens => screens ??= new ScreenPresenter(this);

    private static void Present(Popup? screen) => ScreenPresenter.Present(screen);

    private void PresentAfter(Popup? screen, float delay) => Screens.PresentAfter(screen, delay);

    private void HideAll()
    {
        foreach (var screen in new[] { pauseScreen, winScreen, failScreen })
        {
            if (screen is not null && screen.currentState == State.Shown)
            {
                screen.Hide();
            }
        }
    }
}
