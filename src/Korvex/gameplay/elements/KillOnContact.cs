using Korvex.Engine.Core;

namespace Korvex;

/// <summary>A deadly block: the player dies on first touching it.</summary>
public sealed class KillOnContact : Component
{
    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.entity.CompareTag("Player") && collision.entity.TryGetComponent<Player>(out var player))
        {
            player.InduceKill();
        }
    }
}
