/*
 * Pins the order and timing of component hooks as entities are created, switched off and on, and
 * destroyed. The tests build entities on a headless host, advance it by hand with RunFrame or
 * RunFrames, and mostly compare the entries that Recorder left in its static log. That log
 * outlives the test instance, so the constructor empties it before each test, while Dispose shuts
 * down the test's own host.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.02f);

    public LifecycleTests() => Recorder.Log.Clear();

    public void Dispose() => host.Dispose();

    [Fact]
    public void HooksRunInFrameOrderAcrossCreationDeactivationAndDestruction()
    {
        var a = new Entity("a").AddComponent<Recorder>();
        Recorder? spawned = null;
        // The callback runs inside a's Update, so b's Awake and OnEnable land between a:Update@1
        // and a:LateUpdate@1, and b's Start waits for frame 2.
        a.onUpdate = r =>
        {
            if (Time.frameCount == 1)
            {
                spawned = new Entity("b").AddComponent<Recorder>();
            }
            if (Time.frameCount == 2)
            {
                // Deactivation takes effect at once: OnDisable is logged in mid-Update and a gets
                // no LateUpdate in frame 2.
                r.entity.SetActive(false);
            }
        };
        host.RunFrames(3);
        // frame 3: a is inactive; reactivate and destroy b in the same frame.
        a.entity.SetActive(true);
        // Destroy leaves b running through the whole of frame 4; its OnDisable and OnDestroy come
        // after the last LateUpdate.
        Entity.Destroy(spawned!.entity);
        Assert.True(spawned.IsAlive, "destruction is deferred to the end of the frame");
        host.RunFrame();

        Assert.Equal(
        [
            "a:Awake@0", "a:OnEnable@0",
            "a:Start@1", "a:FixedUpdate@1", "a:Update@1", "b:Awake@1", "b:OnEnable@1", "a:LateUpdate@1",
            "b:Start@2", "a:FixedUpdate@2", "b:FixedUpdate@2", "a:Update@2", "a:OnDisable@2", "b:Update@2", "b:LateUpdate@2",
            "b:FixedUpdate@3", "b:Update@3", "b:LateUpdate@3",
            "a:OnEnable@3",
            "a:FixedUpdate@4", "b:FixedUpdate@4", "a:Update@4", "b:Update@4", "a:LateUpdate@4", "b:LateUpdate@4", "b:OnDisable@4", "b:OnDestroy@4",
        ], Recorder.Log);
        Assert.False(spawned.IsAlive);
        Assert.Null(Entity.Find("b"));
    }

    [Fact]
    public void ComponentsOfAnInactiveEntityWaitForActivation()
    {
        var e = new Entity("dormant");
        e.SetActive(false);
        e.AddComponent<Recorder>();
        host.RunFrames(2);
        Assert.Empty(Recorder.Log);
        e.SetActive(true);
        host.RunFrame();
        Assert.Equal(["dormant:Awake@2", "dormant:OnEnable@2", "dormant:Start@3", "dormant:FixedUpdate@3", "dormant:Update@3", "dormant:LateUpdate@3"], Recorder.Log);
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesButNotItsEntity()
    {
        var r = new Entity("c").AddComponent<Recorder>();
        host.RunFrame();
        r.enabled = false;
        host.RunFrame();
        r.enabled = true;
        host.RunFrame();
        Assert.Equal(
        [
            "c:Awake@0", "c:OnEnable@0", "c:Start@1", "c:FixedUpdate@1", "c:Update@1", "c:LateUpdate@1",
            "c:OnDisable@1", "c:OnEnable@2", "c:FixedUpdate@3", "c:Update@3", "c:LateUpdate@3",
        ], Recorder.Log);
    }

    [Fact]
    public void ParentDeactivationReachesChildrenAndDestroyTakesTheSubtree()
    {
        var parent = new Entity("p");
        var child = new Entity("ch", parent.transform);
        child.AddComponent<Recorder>();
        host.RunFrame();
        Recorder.Log.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        Entity.Destroy(parent);
        host.RunFrame();
        // The OnDisable comes from parent.SetActive(false), before the second frame; OnDestroy
        // waits for the end of that frame.
        Assert.Contains("ch:OnDisable@1", Recorder.Log);
        Assert.Equal("ch:OnDestroy@2", Recorder.Log[^1]);
        Assert.False(child.IsAlive);
    }

    [Theory]
    [InlineData(1f, 3)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    public void FixedStepsFollowTheScaledClock(float scale, int expectedSteps)
    {
        var r = new Entity("f").AddComponent<Recorder>();
        // This frame uses up Start and its own fixed step, so clearing the log leaves just the
        // steps of the 0.06 s frame. Scale 1 gives three steps, and scale 0.5 gives 0.03 s, enough
        // for one.
        host.RunFrame();
        Recorder.Log.Clear();
        Time.timeScale = scale;
        host.FrameTime = 0.06f;
        host.RunFrame();
        Assert.Equal(expectedSteps, Recorder.Log.Count(l => l.Contains("FixedUpdate")));
        Assert.NotNull(r);
    }

    [Fact]
    public void ExceptionsInGameCodeAreLoggedWhenNotThrowing()
    {
        host.Runtime.ThrowOnException = false;
        var messages = new List<string>();
        Korvex.Engine.Core.Log.messageLogged += (_, m) => messages.Add(m);
        var r = new Entity("boom").AddComponent<Recorder>();
        r.onUpdate = _ => throw new InvalidOperationException("kaput");
        host.RunFrames(2);
        // Two frames give two messages, so a component that throws keeps being updated.
        Assert.Equal(2, messages.Count(m => m.Contains("kaput")));
        // The event is static, so the listener would otherwise outlive this test.
        Korvex.Engine.Core.Log.ClearListeners();
    }
}
