/*
 * Checks the frame-rate readout and the splash screen by choosing the host's frame time and
 * stepping it forward. The readout tests put a Text and an FPSCounter on one entity and read the
 * text and colour back, while the splash test loads the real scene and waits around its delay.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.UI;

namespace Korvex.Tests.Frontend;

public sealed class SplashAndFpsTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.016f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The rate is cut, not rounded: 1 / 0.018 is 55.6 and reads 55. The colour uses the uncut
    /// rate, so that case is still high; 25 counts as low and 33 as medium.
    /// </summary>
    [Theory]
    [InlineData(0.016f, "16.0ms\n62FPS", "high")]
    [InlineData(0.050f, "50.0ms\n20FPS", "low")]
    [InlineData(0.040f, "40.0ms\n25FPS", "low")]
    [InlineData(0.030f, "30.0ms\n33FPS", "medium")]
    [InlineData(0.018f, "18.0ms\n55FPS", "high")] // 55.6 is above 55 though it reads 55
    public void TheReadoutShowsFrameTimeRateAndColour(float frame, string expected, string band)
    {
        host.FrameTime = frame;
        var e = new Entity("fps");
        var text = e.AddComponent<Text>();
        var counter = e.AddComponent<FPSCounter>();
        host.RunFrames(2);
        Assert.Equal(expected, text.text);
        var colour = band switch { "high" => counter.high, "medium" => counter.medium, _ => counter.low };
        Assert.Equal(colour, text.color);
    }

    [Fact]
    public void TheReadoutRefreshesOnItsIntervalInScaledTime()
    {
        host.FrameTime = 0.05f;
        var e = new Entity("fps");
        var text = e.AddComponent<Text>();
        e.AddComponent<FPSCounter>();
        host.RunFrames(2);
        Assert.Equal("50.0ms\n20FPS", text.text);
        host.FrameTime = 0.016f;
        host.RunFrames(3);
        // Three frames of 0.016 add 0.048 seconds, too little for a refresh, so the old text
        // stays; twenty more bring the total to 0.368 and the new rate appears.
        Assert.Equal("50.0ms\n20FPS", text.text);
        host.RunFrames(20);
        Assert.Equal("16.0ms\n62FPS", text.text);
    }

    [Fact]
    public void TheSplashHandsOverToTheNextSceneOfTheBuildOrderAfterItsDelay()
    {
        OfflineGame.Configure(host, showFpsCounter: true);
        host.LoadScene(SplashScene.Name);
        var delay = Entity.FindObjectOfType<SplashTransition>()!.delay;
        // Stops 0.1 seconds short of the delay; the next step ends 0.1 seconds past it.
        host.RunSeconds(delay - 0.1f);
        Assert.Equal(SplashScene.Name, SceneManager.GetActiveScene().name);
        host.RunSeconds(0.2f);
        Assert.Equal(SceneManager.buildOrder[1], SceneManager.GetActiveScene().name);
        Assert.NotNull(Entity.FindObjectOfType<FPSCounter>());
    }
}
