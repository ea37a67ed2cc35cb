using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The screens of one variant of the play interface around its <see cref="GameEvents"/>: the pause screen, the
/// win and fail screens with the player's bests, and the loading card's message when a level cannot be read.
/// Escape pauses and resumes (and leaves from a result screen), R retries, Enter confirms the screen's main button.
/// A result screen comes up a moment after the attempt ends, so the burst of the death or the finish is seen
/// first; the keys act on the ended attempt at once all the same.
/// </summary>
public sealed class PlayInterface : Component
{
    /// <summary>
    /// Seconds of game time between the end of an attempt and its screen: the burst's sparks fly out and the
    /// view widens first. The finish waits a little longer, while the body slows to a stop in its sparks.
    /// </summary>
    public const float FailScreenDelay = 0.55f;
    public const float WinScreenDelay = 0.8f;

    public GameEvents? gameEvents;
    public Popup? pauseScreen;
    public Popup? winScreen;
    public Popup? failScreen;

    /// <summary>The button Enter presses on each screen.</summary>
    public Button? pauseDefault;
    public Button? winDefault;
    public Button? failDefault;

    public Text? pauseProgressText;
    public Text? winTimeText;
    public Text? winBestText;
    public Text? failProgressText;
    public Text? failBestText;

    /// <summary>The loading card's message and way back, shown only for a level that cannot be read.</summary>
    public Entity? cardProblem;
    public Text? cardProblemText;
    public Button? cardBackButton;
    public List<Entity> cardLevelInfo = [];

    /// <summary>The pause button of the heads-up display.</summary>
    public Button? pauseButton;

    [NonCopied] private ScreenPresenter? screens;

    protected override void Awake()
    {
        if (gameEvents is null)
        {
            return;
        }
        gameEvents.onWin.AddListener(ShowWin);
        gameEvents.onFail.AddListener(ShowFail);
        gameEvents.onPause.AddListener(ShowPause);
        gameEvents.onResume.AddListener(HideAll);
        gameEvents.onRetry.AddListener(() =>
        {
            Screens.Cancel();
            HideAll();
        });
        gameEvents.onLoadProblem.AddListener(ShowLoadProblem);
        pauseButton?.onClick.AddListener(gameEvents.Pause);
        cardBackButton?.onClick.AddListener(gameEvents.GoBack);
    }

    protected override void Update()
    {
        if (gameEvents is null)
        {
            return;
        }
        var keys = InputDevices.Current;
        var escape = keys.WasPressedThisFrame(Key.Escape);
        // A focused button answers Enter itself; pressing it again here would act twice.
        var enter = (keys.WasPressedThisFrame(Key.Enter) || keys.WasPressedThisFrame(Key.NumpadEnter)) && EventSystem.current.currentSelectedGameObject is null;
        if (gameEvents.showsLoadProblem)
        {
            if (escape || enter)
            {
                gameEvents.GoBack();
            }
            return;
        }
        if (keys.WasPressedThisFrame(Key.R))
        {
            gameEvents.Retry(gameEvents.lastAttempt?.won ?? false);
            return;
        }
        if (gameEvents.hasFinished)
        {
            if (escape)
            {
                gameEvents.GoBack();
            }
            else if (enter)
            {
                (gameEvents.lastAttempt?.won == true ? winDefault : failDefault)?.OnClick();
            }
        }
        else if (gameEvents.isPaused)
        {
            if (escape)
            {
                gameEvents.Unpause();
            }
            else if (enter)
            {
                pauseDefault?.OnClick();
            }
        }
        else if (escape)
        {
            gameEvents.Pause();
        }
    }

    private void ShowPause()
    {
        if (pauseProgressText is not null && gameEvents is not null)
        {
            pauseProgressText.text = PersonalBests.FormatProgress(gameEvents.Progress) + " of the way";
        }
        Present(pauseScreen);
    }

    private ScreenPresenter Screens => screens ??= new ScreenPresenter(this);

    private static void Present(Popup? screen) => ScreenPresenter.Present(screen);

    private void PresentAfter(Popup? screen, float delay) => Screens.PresentAfter(screen, delay);

    private void ShowWin()
    {
        if (gameEvents?.lastAttempt is not { } a)
        {
            return;
        }
        pauseScreen?.Hide();
        if (winTimeText is not null)
        {
            winTimeText.text = a.time is { } t ? PersonalBests.FormatTime(t) : "";
        }
        if (winBestText is not null)
        {
            winBestText.text = a switch
            {
                { isNewBestTime: true } => $"<b><color=#5B7CFA>New best!</color></b>  <size=80%>was {PersonalBests.FormatTime(a.before.bestTime!.Value)}</size>",
                { isFirstFinish: true } => "First finish!",
                { after.bestTime: { } best } => "Best: " + PersonalBests.FormatTime(best),
                _ => "",
            };
        }
        PresentAfter(winScreen, WinScreenDelay);
    }

    private void ShowFail()
    {
        if (gameEvents?.lastAttempt is not { } a)
        {
            return;
        }
        pauseScreen?.Hide();
        if (failProgressText is not null)
        {
            failProgressText.text = "Reached " + PersonalBests.FormatProgress(a.progress);
        }
        if (failBestText is not null)
        {
            failBestText.text = gameEvents.IsPreview ? "" : "Best: " + PersonalBests.FormatProgress(a.after.bestProgress);
        }
        PresentAfter(failScreen, FailScreenDelay);
    }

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

    private void ShowLoadProblem(string problem)
    {
        foreach (var e in cardLevelInfo)
        {
            e.SetActive(false);
        }
        // The reason is a line of our own text with a file name in it; no tag of it may restyle the card.
        if (cardProblemText is not null)
        {
            cardProblemText.text = problem.Replace("<", "‹", StringComparison.Ordinal);
        }
        cardProblem?.SetActive(true);
    }
}
