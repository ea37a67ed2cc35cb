using Korvex.Engine.Core;
using Korvex.Engine.Physics;

namespace Korvex;

/// <summary>A trigger that turns the world upside down, at most once per the player's cooldown.</summary>
public sealed class GravitySwitcher : Component
{
    protected override void OnTriggerEnter(TriggerContact other)
    {
        if (!other.CompareTag("Player") || !other.entity.TryGetComponent<Player>(out var player))
        {
            return;
        }
        // Gates are often built two deep; the cooldown keeps one pass from flipping twice.
        if (Time.time - player.lastGravitySwitch < player.gravitySwitchCooldown)
        {
            return;
        }
        Physics.gravity = -Physics.gravity;
        player.FlipCamera();
        player.lastGravitySwitch = Time.time;
        if (GlobalManager.EnableConsoleOutput)
        {
            Log.Info("Switched Gravity!");
        }
    }
}
