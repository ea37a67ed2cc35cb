using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The level elements' part of the play scene: the environment manager on the main light, and the rockets of
/// the sample level "The Gauntlet".
/// </summary>
public static class LevelElementsScene
{
    public const string RocketLevelName = "The Gauntlet";
    public const string RocketLevelAuthor = "Korvex";

    /// <summary>
    /// Where the Gauntlet's rockets fly from: high over the lane well ahead of the launch point, so the flame
    /// trail is in view for a couple of seconds before the rocket arrives.
    /// </summary>
    public static readonly RocketLaunch[] GauntletRockets =
    [
        new(300f, new Vector3(-7f, 12f, 380f)),
        new(620f, new Vector3(7f, 12f, 700f)),
        new(900f, new Vector3(0f, 14f, 980f)),
        new(915f, new Vector3(-9f, 12f, 1000f)),
        new(1080f, new Vector3(8f, 12f, 1160f)),
    ];

    public static void Add(Entity player, Light? light)
    {
        var environment = new Entity("EnvironmentManager");
        environment.AddComponent<EnvironmentManager>().light = light;

        var launcher = new Entity("Rockets").AddComponent<RocketLauncher>();
        launcher.rocket = RocketTemplates.Rocket(RocketTemplates.Blast());
        launcher.target = player;
        launcher.levelName = RocketLevelName;
        launcher.levelAuthor = RocketLevelAuthor;
        launcher.launches = [.. GauntletRockets];
    }
}
