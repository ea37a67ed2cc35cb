/*
 * Checks how BlurManager fades the blur out and restores it, and that a second instance does not
 * survive.
 */
using Brenmoor.LucentUI;
using Korvex.Engine.Core;

namespace Korvex.Tests.UI;

public class BlurManagerTests
{
    /// <summary>
    /// The steps add up: 5 passes down to 2 and downsample 4 down to 1 make 3 + 3 = 6. The step
    /// length uses the product, 1 / (3 × 3), or the non-zero factor alone if the other is 0. That
    /// row therefore lasts 6 / 9 of 2 s, about 1.33 s.
    /// </summary>
    [Theory]
    [InlineData(4, 3, true, 4, 0.25f)]
    [InlineData(5, 4, true, 6, 1f / 9f)]
    [InlineData(6, 4, false, 7, 1f / 12f)]
    [InlineData(2, 3, true, 2, 0.5f)]
    [InlineData(5, 1, true, 3, 1f / 3f)]
    public void FadeStepsPassesThenDownsampleAndRestores(int passes, int downsample, bool transparency, int steps, float stepShare)
    {
        using var f = new LucentFixture(1280, 720);
        f.Manager.TransparencyEffects = transparency;
        var blur = f.Manager.blur!;
        blur.settings.blurPasses = passes;
        blur.settings.downsample = downsample;
        blur.Create();
        var bm = new Entity("Blur").AddComponent<BlurManager>();
        f.Host.RunFrame();
        var createsBefore = blur.createCount;
        var completedAt = -1f;
        (int, int) atComplete = default;
        bm.FadeOut(2f, () =>
        {
            completedAt = Time.time;
            // Captured inside the callback, because the original settings are back once RunUntil
            // returns.
            atComplete = (blur.settings.blurPasses, blur.settings.downsample);
        });
        var start = Time.time;
        f.Host.RunUntil(() => completedAt >= 0f, 400);
        Assert.Equal((Math.Min(passes, 2), 1), atComplete);
        // Each timed wait ends on a frame boundary, so every step may run up to one frame long.
        Assert.InRange(completedAt - start, steps * stepShare * 2f - 0.001f, steps * stepShare * 2f + (steps + 1) * 0.02f + 0.001f);
        Assert.Equal(passes, blur.settings.blurPasses);
        Assert.Equal(downsample, blur.settings.downsample);
        // One Create per step and one more for the restore.
        Assert.Equal(steps + 1, blur.createCount - createsBefore);
        Assert.Equal(transparency, blur.isActive);
    }

    [Fact]
    public void OnlyOneBlurManagerLives()
    {
        using var f = new LucentFixture();
        var a = new Entity("A").AddComponent<BlurManager>();
        var b = new Entity("B").AddComponent<BlurManager>();
        f.Host.RunFrame();
        Assert.Same(a, BlurManager.Instance);
        Assert.False(b.IsAlive);
    }
}
