using System.Collections;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Engine.Tests.Net;

/// <summary>Runs a headless host's frames in real time while a transfer happens on the HTTP client.</summary>
public static class FrameLoop
{
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            host.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Starts <paramref name="routine"/> on a fresh entity and runs frames until it ends.</summary>
    public static RoutineHost RunRoutine(HeadlessHost host, IEnumerator routine, double seconds = 10)
    {
        var owner = new Entity("routine host").AddComponent<RoutineHost>();
        var running = owner.StartRoutine(routine);
        Assert.True(RunUntil(host, () => running.IsDone, seconds), "the routine did not end in time");
        return owner;
    }
}

/// <summary>Owns routines in tests.</summary>
public sealed class RoutineHost : Component
{
}
