/*
 * Covers two ways in which entities come and go in bulk: replacing one scene with another, and
 * copying a template subtree. The scene test registers builders, queues a load and runs a frame to
 * carry it out. The template tests wire up Linked components, instantiate the template, and
 * compare the references in the copy with those in the source.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;

namespace Korvex.Engine.Tests.Core;

public sealed class SceneAndTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the count can be read after the marker is gone; a test must reset it before
        /// counting.
        /// </summary>
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// Its fields hold the kinds of value a copy has to handle: references inside and outside the
    /// subtree, a list, an array and a delegate.
    /// </summary>
    private sealed class Linked : Component
    {
        public Entity? target;
        public Linked? peer;
        public Transform? child;
        public List<Entity> list = [];
        public Entity? outside;
        public int[] numbers = [1, 2];
        public Action? callback;
        public int hits;
        public void Hit() => hits++;
    }

    [Fact]
    public void LoadingASceneReplacesTheOldOneButKeepsPersistentEntities()
    {
        SceneManager.RegisterScene("one", _ => new Entity("in one").AddComponent<Marker>());
        SceneManager.RegisterScene("two", _ => new Entity("in two"));
        host.LoadScene("one");
        var keeper = new Entity("keeper");
        Entity.DontDestroyOnLoad(keeper);
        Marker.Destroyed = 0;
        var op = SceneManager.LoadSceneAsync("two");
        // The load is only queued here; the swap takes place during the next frame.
        Assert.False(op.IsDone);
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.Null(Entity.Find("in one"));
        Assert.NotNull(Entity.Find("in two"));
        Assert.True(keeper.IsAlive);
        Assert.True(keeper.persistent);
        Assert.Equal(1, Marker.Destroyed);
        Assert.Equal(["one", "two"], SceneManager.buildOrder);
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("three"));
    }

    [Fact]
    public void InstantiatingATemplateCopiesDeeplyAndRemapsReferences()
    {
        var outside = new Entity("outside");
        var template = Entity.CreateTemplate("gem");
        var child = new Entity("sparkle", template.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var a = template.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.target = child;
        a.peer = b;
        a.child = child.transform;
        a.list.Add(child);
        a.outside = outside;
        // The delegate is bound to a, so the copy needs one bound to its own component. Calling it
        // below must raise ca.hits and leave a.hits at 0.
        a.callback = a.Hit;
        // Together with a.peer this makes a cycle, which the copying has to get through without
        // recursing forever.
        b.peer = a;
        host.RunFrame();
        Assert.True(template.isTemplate);
        // Find does not see templates, so the gem found at the end of the test is the copy.
        Assert.Null(Entity.Find("gem"));

        var copy = Entity.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Linked>()!;
        var cb = copy.transform.GetChild(0).entity.GetComponent<Linked>()!;
        Assert.NotSame(a, ca);
        Assert.Same(copy.transform.GetChild(0).entity, ca.target);
        Assert.Same(cb, ca.peer);
        Assert.Same(ca, cb.peer);
        Assert.Same(copy.transform.GetChild(0), ca.child);
        Assert.Same(copy.transform.GetChild(0).entity, Assert.Single(ca.list));
        Assert.NotSame(a.list, ca.list);
        Assert.NotSame(a.numbers, ca.numbers);
        // Entities outside the template's subtree are shared, not copied.
        Assert.Same(outside, ca.outside);
        ca.callback!();
        Assert.Equal((1, 0), (ca.hits, a.hits));
        // The root at (5, 0, 0) plus the child's local (0, 1, 0) gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copy.transform.GetChild(0).position);
        Assert.False(copy.isTemplate);
        Assert.NotNull(Entity.Find("gem"));
    }

    [Fact]
    public void InstanceFieldsChangedOnTheCopyLeaveTheTemplateAlone()
    {
        var template = Entity.CreateTemplate("t");
        template.AddComponent<Linked>().numbers = [7];
        var c1 = Entity.Instantiate(template);
        c1.GetComponent<Linked>()!.numbers[0] = 9;
        Assert.Equal(7, template.GetComponent<Linked>()!.numbers[0]);
        // A second copy still reads 7, so the first copy's write reached neither the template nor
        // later copies.
        Assert.Equal(7, Entity.Instantiate(template).GetComponent<Linked>()!.numbers[0]);
    }
}
