/*
 * Checks that the runtime's lookups by type, and the main camera and light, stay right while
 * entities are toggled, reparented and destroyed. Walk computes the expected answer the slow way
 * from AllEntities, and the first test compares it with the lookups after each change. Another
 * test toggles components from inside Update callbacks and reads the resulting hook order from
 * Recorder's static log, which the constructor empties first.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.Tests.Core;

public sealed class LiveRegistryTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.02f);

    public LiveRegistryTests() => Recorder.Log.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>What a walk of every entity finds: the active ones' components of the type, in entity order.</summary>
    private List<T> Walk<T>() where T : class
        => [.. host.Runtime.AllEntities.Where(e => e.IsAlive && e.activeInHierarchy).SelectMany(e => e.Components.OfType<T>())];

    [Fact]
    public void LookupsFollowActivationParentingAndDestructionInEntityOrder()
    {
        // ToList creates the six entities once; the bare query would create new ones at each
        // enumeration.
        var entities = Enumerable.Range(0, 6).Select(i => new Entity($"e{i}")).ToList();
        foreach (var e in entities)
        {
            e.AddComponent<Recorder>();
        }
        var holder = new Entity("holder");
        holder.SetActive(false);
        // The registry of a type is made at its first lookup and follows every change after it.
        Assert.Equal(Walk<Recorder>(), Entity.FindObjectsOfType<Recorder>());
        // The steps build on one another. For example, e4 drops out when it moves under the
        // inactive holder and returns when the holder is activated, while e3 stays off to the end.
        var steps = new Action[]
        {
            () => entities[1].SetActive(false),
            () => entities[3].SetActive(false),
            () => entities[2].AddComponent<Recorder>(),
            () => entities[1].SetActive(true),
            () => entities[4].transform.SetParent(holder.transform),
            () => entities[0].AddComponent<Camera>(),
            () => Entity.DestroyImmediate(entities[5]),
            () => new Entity("late").AddComponent<Recorder>(),
            () => holder.SetActive(true),
            () => entities[2].GetComponents<Recorder>()[0].enabled = false,
        };
        foreach (var step in steps)
        {
            step();
            // The comparison covers order as well as membership, so a component that comes back
            // must return to its entity's place and not to the end of the list.
            Assert.Equal(Walk<Recorder>(), Entity.FindObjectsOfType<Recorder>());
            Assert.Equal(Walk<Component>(), host.Runtime.ActiveComponents<Component>());
        }
        // A disabled component is still found by the list, but the single lookup skips an entity whose first one is disabled.
        Assert.Contains(entities[2].GetComponents<Recorder>()[0], Entity.FindObjectsOfType<Recorder>());
        Assert.Same(entities[0].GetComponent<Recorder>(), Entity.FindObjectOfType<Recorder>());
        entities[0].SetActive(false);
        entities[1].GetComponent<Recorder>()!.enabled = false;
        // e0 and e3 are inactive and e1's recorder is disabled. e2 is passed over because its
        // first recorder is disabled, although its second is enabled, which leaves e4.
        Assert.Same(entities[4].GetComponent<Recorder>(), Entity.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void AComponentSwitchedOnAheadOfTheSlotRunsInItAndOneBehindRunsOnceAFrame()
    {
        var a = new Entity("a").AddComponent<Recorder>();
        var b = new Entity("b").AddComponent<Recorder>();
        var c = new Entity("c").AddComponent<Recorder>();
        host.RunFrames(2);
        // Disabled between frames 2 and 3, so b misses FixedUpdate@3. Its place in the Update pass
        // comes after a, so being enabled from a's callback still gives it Update@3.
        b.enabled = false;
        a.onUpdate = _ =>
        {
            if (Time.frameCount == 3)
            {
                b.enabled = true;
            }
        };
        c.onUpdate = _ =>
        {
            if (Time.frameCount == 3)
            {
                // The pass has already gone by a when c switches it off and on. It must not get a
                // second Update in frame 3, yet it keeps its first place in LateUpdate.
                a.entity.SetActive(false);
                a.entity.SetActive(true);
            }
        };
        // Drops the first two frames and b's OnDisable, so the expected list starts at frame 3.
        Recorder.Log.Clear();
        host.RunFrames(2);
        Assert.Equal(
        [
            "a:FixedUpdate@3", "c:FixedUpdate@3", "a:Update@3", "b:OnEnable@3", "b:Update@3", "c:Update@3", "a:OnDisable@3", "a:OnEnable@3",
            "a:LateUpdate@3", "b:LateUpdate@3", "c:LateUpdate@3",
            "a:FixedUpdate@4", "b:FixedUpdate@4", "c:FixedUpdate@4", "a:Update@4", "b:Update@4", "c:Update@4", "a:LateUpdate@4", "b:LateUpdate@4", "c:LateUpdate@4",
        ], Recorder.Log);
    }

    [Fact]
    public void TheMainCameraAndLightFollowActivation()
    {
        var far = new Entity("far").AddComponent<Camera>();
        far.depth = 1f;
        var tagged = new Entity("tagged") { tag = "MainCamera" };
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        tagged.SetActive(false);
        // With the tagged camera inactive, Camera.main falls back to an untagged one.
        Assert.Same(far, Camera.main);
        var near = new Entity("near").AddComponent<Camera>();
        // near keeps its default depth and is preferred to far at depth 1, although far was
        // created earlier.
        Assert.Same(near, Camera.main);
        tagged.SetActive(true);
        // Once active again, the tagged camera takes precedence over both untagged ones.
        Assert.Same(main, Camera.main);

        var sun = new Entity("sun").AddComponent<Light>();
        var lamp = new Entity("lamp").AddComponent<Light>();
        Assert.Same(sun, Light.main);
        sun.enabled = false;
        // A disabled light is passed over even though its entity is still active.
        Assert.Same(lamp, Light.main);
    }
}
