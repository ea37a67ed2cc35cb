using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex;

/// <summary>
/// Retries with the R key and leaves with Escape while the play scene has no play flow of its own to
/// offer them (before the result screens and pause menu exist). Steps aside once one is wired.
/// </summary>
public sealed class QuickRetry : Component
{
    public Player? player;

    protected override void Update()
    {
        if (player is null || !player.IsAlive || player.gameEventsDesktop is not null || player.gameEventsMobile is not null)
        {
            return;
        }
        if (InputDevices.Current.WasPressedThisFrame(Key.R))
        {
            player.Retry();
        }
        else if (InputDevices.Current.WasPressedThisFrame(Key.Escape) && Generator.OnExit is { } leave)
        {
            enabled = false;
            leave();
        }
    }
}
