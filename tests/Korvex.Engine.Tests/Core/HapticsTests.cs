/*
 * Checks that haptic requests made through the static calls are recorded by the running host's
 * system, with or without a device attached.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Engine.Tests.Core;

public class HapticsTests
{
    private sealed class Motor : IHapticsOutput
    {
        public List<HapticPattern> played { get; } = [];

        public void Play(HapticPattern pattern) => played.Add(pattern);
    }

    [Fact]
    public void RequestsReachTheDeviceWhenThereIsOneAndAreRecordedEitherWay()
    {
        using var host = new HeadlessHost();
        var haptics = host.Runtime.GetSystem<HapticsSystem>();
        Haptics.Selection();
        var motor = new Motor();
        // The device is attached after the first request, so it should receive just the second.
        haptics.output = motor;
        Haptics.Failure();
        Assert.Equal([HapticPattern.Selection, HapticPattern.Failure], haptics.requests);
        Assert.Equal([HapticPattern.Failure], motor.played);
        for (var i = 0; i < 100; i++)
        {
            Haptics.Selection();
        }
        // 102 requests have been made by now, but the record is capped at 64.
        Assert.Equal(64, haptics.requests.Count);
    }
}
