using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The attempt's music, its win and lose sounds, and "R to retry, Esc for the menu" while the play scene
/// has no play flow with result screens of its own. A real play flow set on the player takes over.
/// </summary>
public sealed class InterimPlayFlow : Component, IPlayFlow
{
    public Player? player;
    public Generator? generator;
    public LevelGenerator? levelGenerator;
    public Text? hint;

    /// <summary>The current attempt has ended; only its first ending counts, as in the play flow proper.</summary>
    public bool hasFinished;

    /// <summary>Retries since the level was opened.</summary>
    public int retries;

    /// <summary>Whether the level could not be read and the message saying so is shown instead of a lane.</summary>
    public bool showsLoadProblem { get; private set; }

    private bool announced;
    private int startFrame;

    protected override void Awake()
    {
        if (AudioManager.Instance is not { IsAlive: true })
        {
            // A level opened straight from the command line skips the splash that lays out the sound.
            AudioManagerSetup.Create();
        }
        if (player is not null && player.gameEventsDesktop is null && player.gameEventsMobile is null)
        {
            player.gameEventsDesktop = this;
        }
        if (generator is not null)
        {
            generator.onLoadMetadata += PlayMusic;
        }
        ShowHint(null);
    }

    // The generator builds the course when it starts; what it left is judged from the next frame on. The
    // whole-level generator raises no metadata event, but it has built the level by now: its music starts here.
    protected override void Start()
    {
        startFrame = Time.frameCount;
        if (levelGenerator is { hasBeenLoaded: true })
        {
            PlayMusic();
        }
    }

    protected override void Update()
    {
        if (player is null || !player.IsAlive || player.gameEventsDesktop != this)
        {
            return;
        }
        if (!showsLoadProblem && NothingBuilt(out var problem, out var path) && Time.frameCount > startFrame)
        {
            if (problem is not null)
            {
                ShowLoadProblem(problem);
            }
            else if (!File.Exists(path))
            {
                // A downloaded level deleted behind the game's back, say.
                ShowLoadProblem($"The level file {Path.GetFileName(path)} is missing.");
            }
        }
        var keys = InputDevices.Current;
        if (keys.WasPressedThisFrame(Key.R) && !showsLoadProblem)
        {
            hasFinished = false;
            retries++;
            Log.Info($"Retry {retries} of {LevelTitle}");
            player.Retry();
        }
        else if (keys.WasPressedThisFrame(Key.Escape) && Generator.OnExit is { } leave)
        {
            enabled = false;
            AudioManager.Instance?.StopMusic();
            leave();
        }
    }

    public void LevelCompleted()
    {
        if (hasFinished || showsLoadProblem)
        {
            return;
        }
        hasFinished = true;
        Log.Info($"Completed {LevelTitle}{RetryCount}");
        AudioManager.Instance?.PlayWinSFX(Soundtrack);
        ShowHint("<b>Level complete!</b><br><size=30>R to play again, Esc for the menu</size>");
    }

    public void LevelFailed()
    {
        if (hasFinished || showsLoadProblem)
        {
            return;
        }
        hasFinished = true;
        var z = player?.rb?.position.Z ?? 0f;
        Log.Info($"Failed {LevelTitle} at {z.ToString("0", CultureInfo.InvariantCulture)} units{RetryCount}");
        AudioManager.Instance?.PlayLoseSFX(Soundtrack);
        ShowHint("<size=30>R to retry, Esc for the menu</size>");
    }

    public void PlayMusic()
    {
        if (!announced)
        {
            announced = true;
            Log.Info($"Playing {LevelTitle} ({Generator.LevelFilePath()})");
        }
        ShowHint(null);
        AudioManager.Instance?.PlayMusic(Soundtrack);
    }

    /// <summary>Whether the scene's generator built nothing, with what it found wrong and the file it looked for.</summary>
    private bool NothingBuilt(out string? problem, out string path)
    {
        if (generator is { loadedLevel: null, hasBeenLoaded: false })
        {
            (problem, path) = (generator.loadProblem, Generator.LevelFilePath());
            return true;
        }
        if (levelGenerator is { hasBeenLoaded: false })
        {
            (problem, path) = (levelGenerator.loadProblem, LevelGenerator.LevelFilePath());
            return true;
        }
        (problem, path) = (null, "");
        return false;
    }

    private int Soundtrack => generator?.soundtrack ?? levelGenerator?.audioStyle ?? 0;

    private static string LevelTitle => $"\"{Generator.CurrentLevelName}\" by {Generator.CurrentLevelAuthor}";

    private string RetryCount => retries switch
    {
        0 => " at the first try",
        1 => " after 1 retry",
        _ => $" after {retries} retries",
    };

    /// <summary>
    /// A level that could not be read says why and offers the way back, rather than dropping the player into
    /// an empty lane to fall out of it.
    /// </summary>
    private void ShowLoadProblem(string problem)
    {
        showsLoadProblem = true;
        // No body hanging in the void under the message, and nothing left to fall or die.
        player?.entity.SetActive(false);
        var plain = problem.Split('\n')[0].Replace("<", "‹", StringComparison.Ordinal);
        ShowHint($"<b>This level cannot be played</b><br><size=30>{plain}</size><br><size=30>Esc for the menu</size>");
    }

    private void ShowHint(string? text)
    {
        if (hint is null)
        {
            return;
        }
        hint.text = text ?? "";
        hint.entity.SetActive(text is not null);
    }
}
