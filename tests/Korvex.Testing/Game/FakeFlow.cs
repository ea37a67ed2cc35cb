using Korvex.Engine.Core;

namespace Korvex.Tests.Gameplay.Player;

/// <summary>Stands in for the play flow: counts what the player tells it.</summary>
public sealed class FakeFlow : Component, IPlayFlow
{
    public int completed;
    public int failed;
    public int musicStarts;

    public void LevelCompleted() => completed++;

    public void LevelFailed() => failed++;

    public void PlayMusic() => musicStarts++;

    public static FakeFlow Attach(Korvex.Player player)
    {
        var flow = new Entity("Flow").AddComponent<FakeFlow>();
        player.gameEventsDesktop = flow;
        return flow;
    }
}
