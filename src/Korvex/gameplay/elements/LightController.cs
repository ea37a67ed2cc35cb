using Korvex.Engine.Core;

namespace Korvex;

/// <summary>A trigger that changes how brightly the level is lit.</summary>
public sealed class LightController : Component
{
    public LightLevel lightLevel = LightLevel.Dim;

    protected override void OnTriggerEnter(TriggerContact other)
    {
        if (other.CompareTag("Player"))
        {
            EnvironmentManager.Instance?.ChangeLightLevel(lightLevel);
        }
    }
}
