using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex;

/// <summary>
/// Retries with the R key while the play scene has no play flow of its own to offer a retry (a level
/// played straight from the command line before the result screens exist). Steps aside once one is wired.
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
    }
}
