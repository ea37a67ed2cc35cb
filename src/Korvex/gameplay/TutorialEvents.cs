using System.Collections;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The tutorial's play flow: its music, the title fade, the end of an attempt, pause, retry and leaving. No
/// statistics, gems or personal bests: the lane is practice. The scene has one per interface variant; the
/// player reports to the live one.
/// </summary>
public sealed class TutorialEvents : Component, IPlayFlow
{
    /// <summary>The tutorial plays the first soundtrack.</summary>
    public const int Soundtrack = 0;

    public Player? player;
    public UIEvent onFail = new();
    public UIEvent onWin = new();
    public TutorialManager? tutorialManager;
    public Showable? tutorialPopup;
    public Text? tutorialPopupTitle;
    public Text? tutorialPopupText;
    public Entity? loadScreen;
    public CanvasGroup? loadScreenCanvasGroup;

    /// <summary>Raised after pausing, resuming and the start of a retry, for the interface's screens.</summary>
    public UIEvent onPause = new();
    public UIEvent onResume = new();
    public UIEvent onRetry = new();

    private bool hasFinished;
    private Routine? musicFade;

    /// <summary>The current attempt has ended (completed or failed).</summary>
    public bool HasFinished => hasFinished;

    /// <summary>Whether the last attempt to end was a completion.</summary>
    public bool won { get; private set; }

    public bool isPaused { get; private set; }

    protected override void Awake()
    {
        Physics.autoSimulation = true;
        Application.targetFrameRate = 300;
        PlayMusic();
        StartRoutine(FadeOutTitle(1.5f, 0.5f));
        if (tutorialManager is not null)
        {
            tutorialManager.popup = tutorialPopup;
            tutorialManager.popupTitle = tutorialPopupTitle;
            tutorialManager.popupText = tutorialPopupText;
        }
    }

    public void PlayMusic()
    {
        StopRoutine(musicFade);
        musicFade = null;
        AudioManager.Instance?.StopMusic();
        AudioManager.Instance?.PlayMusic(Soundtrack);
    }

    public void LevelCompleted()
    {
        if (hasFinished)
        {
            return;
        }
        hasFinished = true;
        won = true;
        Log.Info("Completed the tutorial");
        onWin.Invoke();
        AdvertManager.Instance?.CheckCounterAndShowAd();
        AdvertManager.Instance?.ShowBannerAd();
        musicFade = StartRoutine(FadeOutMusic(1f));
        AudioManager.Instance?.PlayWinSFX(Soundtrack);
    }

    public void LevelFailed()
    {
        if (hasFinished)
        {
            return;
        }
        hasFinished = true;
        won = false;
        onFail.Invoke();
        Haptics.Failure();
        musicFade = StartRoutine(FadeOutMusic(1f));
        AudioManager.Instance?.PlayLoseSFX(Soundtrack);
        AdvertManager.Instance?.CheckCounterAndShowAd();
    }

    public void Pause()
    {
        if (isPaused || hasFinished)
        {
            return;
        }
        isPaused = true;
        Time.timeScale = 0f;
        AudioManager.Instance?.PauseMusic();
        AdvertManager.Instance?.ShowBannerAd();
        onPause.Invoke();
    }

    public void Unpause()
    {
        var wasPaused = isPaused;
        isPaused = false;
        // An instruction still on screen keeps time standing until it is read.
        Time.timeScale = tutorialManager is { popupShown: true } ? 0f : 1f;
        AudioManager.Instance?.UnpauseMusic();
        AdvertManager.Instance?.HideBannerAd();
        if (wasPaused)
        {
            onResume.Invoke();
        }
    }

    /// <summary>A new attempt from the last segment reached. <paramref name="didWin"/> changes nothing.</summary>
    public void Retry(bool didWin)
    {
        _ = didWin;
        AdvertManager.Instance?.HideBannerAd();
        if (player is null)
        {
            return;
        }
        // The roll of the view and the reset run on game time; from the pause screen they would never come.
        if (isPaused)
        {
            isPaused = false;
            Time.timeScale = 1f;
        }
        // An instruction left open would hold time still through the reset.
        tutorialManager?.HidePopup();
        hasFinished = false;
        onRetry.Invoke();
        player.Retry();
    }

    public void GoBack()
    {
        Unpause();
        tutorialManager?.HidePopup();
        StopRoutine(musicFade);
        AudioManager.Instance?.StopMusic();
        ReopenBrowserWhenMenuShows();
        SceneManager.LoadSceneAsync(LucentUIScene.Name);
    }

    /// <summary>Asks the main menu to open the level browser when it is next shown: the player came to play.</summary>
    private static void ReopenBrowserWhenMenuShows()
        => (LucentUIEvents.OnShow ??= new()).AddListener(() => LucentUIEvents.Instance?.levelBrowserShowable?.Show());

    public IEnumerator FadeOutMusic(float duration)
    {
        yield return MusicFade.Out(duration);
        musicFade = null;
    }

    public IEnumerator FadeOutTitle(float wait, float duration)
    {
        yield return new WaitForSeconds(wait);
        if (BlurManager.Instance is { IsAlive: true } blur)
        {
            blur.FadeOut(duration, HideTitle);
        }
        var start = Time.time;
        while (loadScreenCanvasGroup is not null && loadScreenCanvasGroup.alpha > 0f)
        {
            yield return WaitForEndOfFrame.Instance;
            loadScreenCanvasGroup.alpha = Mathf.Lerp(0.8f, 0f, (Time.time - start) / duration);
        }
        if (BlurManager.Instance is not { IsAlive: true })
        {
            HideTitle();
        }
    }

    private void HideTitle() => loadScreen?.SetActive(false);
}
