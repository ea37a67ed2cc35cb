/*
 * Checks that a retry undoes a lane dimmed by a light controller, by driving over the controller,
 * retrying, and watching the shared EnvironmentManager.
 */
using Korvex.Testing;

namespace Korvex.Tests.Gameplay.Player;

public sealed class RetryLightTests : PlaySceneTest
{
    [Fact]
    public void ARetryAfterALightControllerDimmedTheLaneLightsItRegularlyAgain()
    {
        var course = new Korvex.Level
        {
            length = 300,
            tiles = [PlayScene.Tile(BlockIds.LightController, 0, 0, 20, new() { ["LClevel"] = (byte)LightLevel.Dim })],
        };
        StartLevel(course: course, startAt: 10f);
        var environment = EnvironmentManager.Instance!;
        // Without this wait the later check for Regular could pass on a light that had never been
        // dimmed.
        Until("the light controller dims the lane", () => environment.currentLevel, level => level == LightLevel.Dim, maxFrames: 240);

        Step("retry", Player.Retry);
        Until("the retry puts the light back", () => environment.currentLevel, level => level == LightLevel.Regular, maxFrames: 240);
        AssertThat("the main light's strength", Korvex.Engine.Rendering.Light.main!.intensity, i => i == EnvironmentManager.RegularIntensity);
    }
}
