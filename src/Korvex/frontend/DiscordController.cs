using Korvex.Engine.Core;

namespace Korvex;

/// <summary>The chat application's presence: what the player is doing, as the other parts of the game report it.</summary>
public sealed class DiscordController : Component
{
    public static DiscordController? Instance;

    private readonly PresenceLayer discord = new();

    /// <summary>The activity the presence layer holds now, if any.</summary>
    public (string firstState, string secondState)? Activity => discord.Current;

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
        Application.quitting += ClearActivity;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Application.quitting -= ClearActivity;
            Instance = null;
        }
    }

    public void UpdateActivity(string firstState, string secondState) => discord.SetActivity(firstState, secondState);

    public void ClearActivity() => discord.Clear();

    /// <summary>The activity of a play scene: testing a builder preview, or playing the named level.</summary>
    public static void ReportLevel(bool isPreview, string levelName)
    {
        if (isPreview)
        {
            Instance?.UpdateActivity("Testing a level", "");
        }
        else
        {
            Instance?.UpdateActivity("Playing a level", levelName);
        }
    }
}
