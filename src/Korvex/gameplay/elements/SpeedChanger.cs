using Korvex.Engine.Core;

namespace Korvex;

/// <summary>A trigger that sets the player's forward speed and, if asked, the music's tempo with it.</summary>
public sealed class SpeedChanger : Component
{
    public Speed speed = Speed.Regular;
    public bool changeMusicSpeed = true;

    protected override void OnTriggerEnter(TriggerContact other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }
        if (other.entity.TryGetComponent<Player>(out var player))
        {
            player.ChangeSpeed(speed, changeMusicSpeed);
        }
        else
        {
            Log.Warning("Cannot get player");
        }
    }
}
