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

    // The whole-level generator has no metadata event: it has built the level by the first frame.
    protected override void Start()
    {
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
        var keys = InputDevices.Current;
        if (keys.WasPressedThisFrame(Key.R))
        {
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
        AudioManager.Instance?.PlayWinSFX(Soundtrack);
        ShowHint("<b>Level complete!</b><br><size=30>R to play again, Esc for the menu</size>");
    }

    public void LevelFailed()
    {
        AudioManager.Instance?.PlayLoseSFX(Soundtrack);
        ShowHint("<size=30>R to retry, Esc for the menu</size>");
    }

    public void PlayMusic()
    {
        ShowHint(null);
        AudioManager.Instance?.PlayMusic(Soundtrack);
    }

    private int Soundtrack => generator?.soundtrack ?? levelGenerator?.audioStyle ?? 0;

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
