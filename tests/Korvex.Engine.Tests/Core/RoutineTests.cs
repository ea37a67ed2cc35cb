/*
 * Checks on which frame a waiting routine resumes and what brings a routine to an end. The
 * constructor creates a shared owner component and runs one frame, so the tests start their
 * routines between frames on an entity that is already live. Frames last 0.1 s and are run by
 * hand, which lets waits in seconds be stated as whole numbers of frames.
 */
using System.Collections;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);
    private readonly Owner owner;

    public RoutineTests()
    {
        owner = new Entity("owner").AddComponent<Owner>();
        host.RunFrame();
    }

    public void Dispose() => host.Dispose();

    private sealed class Owner : Component;

    /// <summary>
    /// An operation the test completes by hand, to show that a routine polls IsDone.
    /// </summary>
    private sealed class Flag : IPendingOperation
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Yields the instruction once and records the frame on which the routine gets past it.
    /// </summary>
    private static IEnumerator Wait(object? instruction, List<int> resumed)
    {
        yield return instruction;
        resumed.Add(Time.frameCount);
    }

    /// <summary>
    /// At 0.1 s a frame, 0.25 s is reached on the third frame (0.3 s). At time scale 0 the scaled
    /// clock stands still, so WaitForSeconds never ends, while the realtime wait still ends on
    /// frame 3.
    /// </summary>
    public static TheoryData<string, float, int?> Waits => new()
    {
        // wait kind, time scale, frame (counted from the start frame) on which it resumes; null = never within 10 frames
        { "null", 1f, 1 },
        { "null", 0f, 1 },
        { "seconds 0.25", 1f, 3 },
        { "seconds 0.25", 0f, null },
        { "realtime 0.25", 0f, 3 },
        { "end of frame", 1f, 1 },
        { "end of frame", 0f, 1 },
        { "until frame+4", 1f, 4 },
        { "while frame<start+2", 0f, 2 },
        { "pending set at +5", 0f, 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesOnTheExpectedFrame(string kind, float scale, int? expectedOffset)
    {
        Time.timeScale = scale;
        var start = Time.frameCount;
        var op = new Flag();
        object? instruction = kind switch
        {
            "null" => null,
            "seconds 0.25" => new WaitForSeconds(0.25f),
            "realtime 0.25" => new WaitForSecondsRealtime(0.25f),
            "end of frame" => WaitForEndOfFrame.Instance,
            "until frame+4" => new WaitUntil(() => Time.frameCount >= start + 4),
            "while frame<start+2" => new WaitWhile(() => Time.frameCount < start + 2),
            "pending set at +5" => op,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var resumed = new List<int>();
        // Started between frames, so even "end of frame" resumes in the next frame.
        owner.StartRoutine(Wait(instruction, resumed));
        for (var i = 0; i < 10 && resumed.Count == 0; i++)
        {
            // Checked before the frame runs: the flag is set while the count is start + 4, so the
            // routine first sees it in frame start + 5.
            if (Time.frameCount == start + 4)
            {
                op.IsDone = true;
            }
            host.RunFrame();
        }
        // Adding a null offset gives null, which matches the null used when nothing resumed within
        // ten frames.
        var expected = start + expectedOffset;
        Assert.Equal(expected, resumed.Count == 0 ? null : resumed[0]);
    }

    [Fact]
    public void ARoutineCanWaitForAnotherAndForANestedIterator()
    {
        var order = new List<string>();
        // Each call makes a fresh iterator, so Inner can run once as a routine of its own and once
        // nested in Outer, and its two entries appear twice.
        IEnumerator Inner()
        {
            order.Add("inner start");
            yield return null;
            yield return null;
            order.Add("inner end");
        }
        IEnumerator Outer(Routine inner)
        {
            // Waits for a routine that is already running.
            yield return inner;
            order.Add("outer after routine");
            // A bare iterator is run to its end before Outer goes on.
            yield return Inner();
            order.Add("outer after nested");
        }
        var r = owner.StartRoutine(Inner());
        var outer = owner.StartRoutine(Outer(r));
        host.RunUntil(() => outer.IsDone, 20);
        Assert.Equal(["inner start", "inner end", "outer after routine", "inner start", "inner end", "outer after nested"], order);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void RoutinesEndWithTheirEntity(string how)
    {
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = owner.StartRoutine(Forever());
        host.RunFrames(2);
        switch (how)
        {
            case "destroy":
                Entity.Destroy(owner.entity);
                break;
            case "deactivate":
                owner.entity.SetActive(false);
                break;
            default:
                owner.StopAllRoutines();
                break;
        }
        // Destruction is deferred, so in that case the routine may still tick once in this frame.
        host.RunFrame();
        var after = ticks;
        if (how == "deactivate")
        {
            // Reactivating the entity must not revive the routines that its deactivation ended.
            owner.entity.SetActive(true);
        }
        host.RunFrames(3);
        Assert.True(r.IsDone);
        // StartRoutine runs the first step at once and two frames add two more, making 3; the
        // deferred destroy allows a fourth.
        Assert.InRange(after, 3, 4);
        Assert.Equal(after, ticks);
    }
}
