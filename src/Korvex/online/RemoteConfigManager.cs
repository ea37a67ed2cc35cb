using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Fetches the remote configuration when it starts and copies the forward-speed table and the advert
/// interval into process-wide fields, which outlive the component.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    /// <summary>The remote configuration's key for each entry of the speed table, indexed by <see cref="Speed"/>.</summary>
    public static readonly string[] VelocityKeys =
        ["VerySlowVelocity", "SlowVelocity", "RegularVelocity", "FastVelocity", "VeryFastVelocity", "ExtremeVelocity"];

    /// <summary>Forward speeds indexed by <see cref="Speed"/>; all 0 until the first fetch completes.</summary>
    public static float[] Velocities = new float[6];

    public static int GamesPerAdvert;

    // The service takes attribute structs for targeting; the game sends none.
    public struct userAttributes
    {
    }

    public struct appAttributes
    {
    }

    protected override void OnEnable() => RemoteConfigService.FetchCompleted += UpdateSettings;

    protected override void OnDisable() => RemoteConfigService.FetchCompleted -= UpdateSettings;

    protected override void Start() => RemoteConfigService.FetchConfigs(new userAttributes(), new appAttributes());

    public static void FetchConfigs() => RemoteConfigService.FetchConfigs(new userAttributes(), new appAttributes());

    /// <summary>Reads the seven keys, whatever the response says about where they came from.</summary>
    public void UpdateSettings(ConfigResponse response)
    {
        _ = response;
        for (var i = 0; i < VelocityKeys.Length; i++)
        {
            Velocities[i] = RemoteConfigService.GetFloat(VelocityKeys[i], 0f);
        }
        GamesPerAdvert = RemoteConfigService.GetInt("GamesPerAdvert", 0);
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetFields()
    {
        Velocities = new float[6];
        GamesPerAdvert = 0;
    }
}
