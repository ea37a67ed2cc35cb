using System.Collections;
using System.Globalization;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Runs the play of a level around the player: the opening card, the music, the progress bars, pause and resume,
/// the end of an attempt with its result, retry and leaving. The play scene has one per interface variant; only
/// the one whose interface is active is live.
/// </summary>
public sealed partial class GameEvents : Component, IPlayFlow
{
    /// <summary>Whether the play interface is shown; H toggles it, and the choice holds across retries and levels.</summary>
    public static bool ShowUI = true;

    // ----- set with the scene -----

    public Canvas? canvas;
    public Generator? generator;

    /// <summary>The whole-level generator, when the scene builds with it instead of <see cref="generator"/>.</summary>
    public LevelGenerator? levelGenerator;
    public Player? player;
    public PlayerTracker? tracker;
    public UIEvent onFail = new();
    public UIEvent onWin = new();
    public Text? gemTextFail;
    public Text? gemTextWin;
    public List<Image> progressBars = [];
    public float progressBarSmoothTime = 6f;
    public Entity? previewText;
    public Entity? loadScreen;
    public CanvasGroup? loadScreenCanvasGroup;
    public Image? faderImage;

    /// <summary>Runs the player's best finished run beside them, and records this run's route.</summary>
    public GhostRun? ghost;

    /// <summary>Raised after the game has paused, resumed or begun a retry, for the interface's screens.</summary>
    public UIEvent onPause = new();
    public UIEvent onResume = new();
    public UIEvent onRetry = new();

    /// <summary>Raised once, with the reason in the player's words, when the level file could not be read.</summary>
    public UIEvent<string> onLoadProblem = new();

    // ----- state -----

    /// <summary>The current attempt has ended; a second ending is ignored until a retry.</summary>
    public bool hasFinished;

    public bool isPaused { get; private set; }

    /// <summary>The level could not be read; the loading card says why and offers only the way back.</summary>
    public bool showsLoadProblem { get; private set; }

    /// <summary>How the last attempt ended; null while the first is under way.</summary>
    public AttemptSummary? lastAttempt { get; private set; }

    /// <summary>Retries since the level was opened.</summary>
    public int retries;

    private Routine? musicFade;
    private string? bestKey;
    private float attemptStart;
    private int startFrame;
    private bool announced;

    protected override void Awake()
    {
        Application.targetFrameRate = 300;
        if (generator is not null)
        {
            generator.onLoadMetadata += PlayMusic;
        }
        canvas?.entity.SetActive(ShowUI);
    }

    protected override void Start()
    {
        Physics.autoSimulation = true;
        previewText?.SetActive(IsPreview);
        startFrame = Time.frameCount;
        if (!IsPreview)
        {
            bestKey = PersonalBests.KeyOfFile(LevelFilePath);
        }
        ghost?.SetRoute(bestKey is null ? PersonalBest.None : PersonalBests.Load(bestKey));
        StartRoutine(FadeOutTitle(1.5f, 0.5f));
    }

    protected override void Update()
    {
        // The whole-level generator raises no metadata event: its level's music starts once it has built it.
        if (!announced && levelGenerator is { hasBeenLoaded: true })
        {
            PlayMusic();
        }
        UpdateProgressBars();
        if (InputDevices.Current.WasPressedThisFrame(Key.H))
        {
            ShowUI = !ShowUI;
            canvas?.entity.SetActive(ShowUI);
        }
        // The generator builds the course in its first frame; what it left is judged from the next one.
        if (!showsLoadProblem && Time.frameCount > startFrame && LevelMissing() is { } problem)
        {
            ShowLoadProblem(problem);
        }
    }

    /// <summary>How far along the level the player is: 0 at the start line 50 units before the lane, 1 at its end.</summary>
    public float Progress => player is null || (generator?.length ?? levelGenerator?.length) is not { } length
        ? 0f
        : ProgressAt(player.transform.position.Z, length);

    /// <summary>The progress formula; a hand-made file with a negative length gets 0 rather than a bar of NaN.</summary>
    public static float ProgressAt(float z, float length)
        => length + 50f <= 0f ? 0f : (Math.Clamp(z, -70f, MathF.Max(-70f, length)) + 50f) / (length + 50f);

    private void UpdateProgressBars()
    {
        if (progressBars.Count == 0)
        {
            return;
        }
        var target = Progress;
        var t = Math.Clamp(Time.deltaTime * progressBarSmoothTime, 0f, 1f);
        var u = 3f * t * t - 2f * t * t * t;
        foreach (var bar in progressBars)
        {
            bar.fillAmount += (target - bar.fillAmount) * u;
        }
    }

    public void Pause()
    {
        if (isPaused || hasFinished || showsLoadProblem)
        {
            return;
        }
        isPaused = true;
        Time.timeScale = 0f;
        AudioManager.Instance?.PauseMusic();
        RequestBannerAdvert();
        onPause.Invoke();
    }

    public void Unpause()
    {
        var wasPaused = isPaused;
        isPaused = false;
        Time.timeScale = 1f;
        AudioManager.Instance?.UnpauseMusic();
        HideBannerAdvert();
        if (wasPaused)
        {
            onResume.Invoke();
        }
    }

    /// <summary>A new attempt. <paramref name="didWin"/> is what the button knew; it changes nothing.</summary>
    public void Retry(bool didWin)
    {
        _ = didWin;
        if (showsLoadProblem || player is null)
        {
            return;
        }
        // The roll of the view and the reset run on game time; from the pause screen it would never come.
        if (isPaused)
        {
            isPaused = false;
            Time.timeScale = 1f;
        }
        hasFinished = false;
        retries++;
        Log.Info($"Retry {retries} of {LevelTitle}");
        HideBannerAdvert();
        tracker?.FinishTrack();
        tracker?.TryStartTrack();
        onRetry.Invoke();
        player.Retry();
    }

    public void PlayMusic()
    {
        if (!announced)
        {
            announced = true;
            Log.Info($"Playing {LevelTitle} ({LevelFilePath})");
        }
        StopRoutine(musicFade);
        musicFade = null;
        AudioManager.Instance?.StopMusic();
        AudioManager.Instance?.PlayMusic(Soundtrack);
        // The music starts with every attempt, so the attempt's clock and the ghost start with it.
        attemptStart = Time.time;
        ghost?.BeginAttempt();
    }

    public void LevelCompleted()
    {
        if (hasFinished || showsLoadProblem)
        {
            return;
        }
        hasFinished = true;
        var time = Time.time - attemptStart;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Completed {LevelTitle} in {PersonalBests.FormatTime(time)}{RetryCount}"));
        lastAttempt = Summarise(won: true, 1f, time);
        onWin.Invoke();
        CountPlayForAdvert();
        RequestBannerAdvert();
        if (GlobalManager.IsConnectedToGooglePlay)
        {
            PhoneGamesService.ReportProgress(Achievements.CompletedLevel, 100d, ok =>
            {
                if (ok)
                {
                    Log.Info("Achievement reported!");
                }
            });
        }
        if (IsPreview)
        {
            LevelBuilder.IsCompletable = true;
        }
        else
        {
            StartRoutine(UpdateStatisticsProcess(true));
        }
        if (gemTextWin is not null)
        {
            gemTextWin.text = GemLine();
        }
        musicFade = StartRoutine(FadeOutMusic(1f));
        AudioManager.Instance?.PlayWinSFX(Soundtrack);
    }

    public void LevelFailed()
    {
        if (hasFinished || showsLoadProblem)
        {
            return;
        }
        hasFinished = true;
        var progress = Progress;
        var z = player?.transform.position.Z ?? 0f;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Failed {LevelTitle} at {z:0} units{RetryCount}"));
        lastAttempt = Summarise(won: false, progress, null);
        onFail.Invoke();
        if (!IsPreview)
        {
            StartRoutine(UpdateStatisticsProcess(false));
        }
        else
        {
            LevelBuilder.IsCompletable = false;
        }
        if (gemTextFail is not null)
        {
            gemTextFail.text = GemLine();
        }
        Haptics.Failure();
        musicFade = StartRoutine(FadeOutMusic(1f));
        AudioManager.Instance?.PlayLoseSFX(Soundtrack);
        CountPlayForAdvert();
    }

    public void GoBack()
    {
        Unpause();
        tracker?.FinishTrack();
        ReopenBrowserWhenMenuShows();
        StopRoutine(musicFade);
        AudioManager.Instance?.StopMusic();
        // A play scene opened on its own (a developer's --scene Game) has no starter to return to.
        (Generator.OnExit ?? (() => SceneManager.LoadSceneAsync(LucentUIScene.Name)))();
    }

    public void UpdateStatistics(bool didWin) => StartRoutine(UpdateStatisticsProcess(didWin));

    public IEnumerator FadeOutMusic(float duration)
    {
        yield return MusicFade.Out(duration);
        musicFade = null;
    }

    public IEnumerator FadeOutScreen(float duration, string sceneToLoad)
    {
        if (faderImage is null)
        {
            yield break;
        }
        faderImage.entity.SetActive(true);
        var start = Time.time;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (faderImage.color.a >= 1f)
            {
                if (!string.IsNullOrEmpty(sceneToLoad))
                {
                    SceneManager.LoadSceneAsync(sceneToLoad);
                }
                yield break;
            }
            faderImage.color = faderImage.color.WithAlpha(Mathf.Lerp(0f, 1f, (Time.time - start) / duration));
        }
    }

    public IEnumerator FadeOutTitle(float wait, float duration)
    {
        yield return new WaitForSeconds(wait);
        // A level that could not be read keeps its card: it is where the player reads why, and the way back.
        if (showsLoadProblem)
        {
            yield break;
        }
        if (BlurManager.Instance is { IsAlive: true } blur)
        {
            blur.FadeOut(duration, HideCard);
        }
        var start = Time.time;
        while (loadScreenCanvasGroup is not null && loadScreenCanvasGroup.alpha > 0f && !showsLoadProblem)
        {
            yield return WaitForEndOfFrame.Instance;
            loadScreenCanvasGroup.alpha = Mathf.Lerp(0.8f, 0f, (Time.time - start) / duration);
        }
        if (BlurManager.Instance is not { IsAlive: true })
        {
            HideCard();
        }
    }

    private void HideCard()
    {
        if (!showsLoadProblem)
        {
            loadScreen?.SetActive(false);
        }
    }

    private AttemptSummary Summarise(bool won, float progress, float? time)
    {
        ghost?.EndAttempt();
        if (bestKey is null)
        {
            return new AttemptSummary(won, progress, time, PersonalBest.None, PersonalBest.None);
        }
        var path = ghost?.Samples ?? [];
        var (before, after) = PersonalBests.Record(bestKey, won ? 1f : progress, won ? time : null, ghost?.sampleGap ?? 0f, path);
        if (after.bestTime != before.bestTime)
        {
            ghost?.SetRoute(after);
        }
        return new AttemptSummary(won, progress, time, before, after);
    }

    /// <summary>The gem line of the result screens: the count when signed in (gems are kept only for accounts).</summary>
    public string GemLine() => GlobalManager.IsLoggedIn
        ? (player?.gemCount ?? 0).ToString(CultureInfo.InvariantCulture) + " gems"
        : "Login to collect gems";

    /// <summary>A level whose file could not be read, or is gone: the reason in the player's words; null when it was built.</summary>
    private string? LevelMissing()
    {
        var built = generator is not { loadedLevel: null, hasBeenLoaded: false } && levelGenerator is not { hasBeenLoaded: false };
        if (built)
        {
            return null;
        }
        if ((generator?.loadProblem ?? levelGenerator?.loadProblem) is { } problem)
        {
            return problem;
        }
        var path = LevelFilePath;
        return File.Exists(path) ? null : $"The level file {Path.GetFileName(path)} is missing.";
    }

    /// <summary>Whether this play is a preview of the working level; the starter sets it for both generators.</summary>
    public bool IsPreview => levelGenerator is not null ? LevelGenerator.IsEditorPreview : Generator.IsEditorPreview;

    private string LevelFilePath => levelGenerator is not null ? LevelGenerator.LevelFilePath() : Generator.LevelFilePath();

    private void ShowLoadProblem(string problem)
    {
        showsLoadProblem = true;
        // No body hanging in the void under the message, and nothing left to fall or die.
        player?.entity.SetActive(false);
        ghost?.EndAttempt();
        loadScreen?.SetActive(true);
        if (loadScreenCanvasGroup is not null)
        {
            loadScreenCanvasGroup.alpha = 1f;
        }
        onLoadProblem.Invoke(problem.Split('\n')[0]);
    }

    private int Soundtrack => generator?.soundtrack ?? levelGenerator?.audioStyle ?? 0;

    private static string LevelTitle => $"\"{Generator.CurrentLevelName}\" by {Generator.CurrentLevelAuthor}";

    private string RetryCount => retries switch
    {
        0 => " at the first try",
        1 => " after 1 retry",
        _ => $" after {retries} retries",
    };
}
