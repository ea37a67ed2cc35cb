using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Physics;

/// <summary>
/// Turns what the physics step found touching into enter, stay and exit calls, per pair of colliders,
/// delivered to the enabled components of both entities after the step. A pair whose collider left
/// the world (disabled, destroyed) gets its exit at the next step.
/// </summary>
internal sealed class ContactTracker(PhysicsSystem system)
{
    private const int Enter = 0;
    private const int Stay = 1;
    private const int Exit = 2;

    private static readonly ConcurrentDictionary<Type, int> HookCache = new();

    private readonly Dictionary<(int, int), Pair> collisions = [];
    private readonly Dictionary<(int, int), Pair> triggers = [];
    private Dictionary<(ulong, ulong), (Collider a, Collider b)> shapePairs = [];
    private Dictionary<(ulong, ulong), (Collider a, Collider b)> spareShapePairs = [];
    private readonly List<(int phase, Pair pair)> events = [];
    private readonly List<(int, int)> ended = [];
    private readonly List<(Collider a, Collider b)> touchedInStep = [];
    private readonly List<(Collider a, Collider b)> overlapsInStep = [];
    private readonly List<(ulong key1, ulong key2, Arbiter arbiter)> arbitersInStep = [];

    public void BeginStep()
    {
        touchedInStep.Clear();
        overlapsInStep.Clear();
        foreach (var p in triggers.Values)
        {
            p.seen = false;
        }
    }

    public void RecordOverlap(Collider a, Collider b) => overlapsInStep.Add((a, b));

    public void RecordShapePair(ulong shapeA, ulong shapeB, Collider a, Collider b) => shapePairs[Key(shapeA, shapeB)] = shapeA < shapeB ? (a, b) : (b, a);

    /// <summary>
    /// The narrow phase found two colliders touching in this step. A body sliding fast along a surface can end
    /// the step with its contacts dropped by the solver (they drifted too far), though it touched all along;
    /// such a pair still counts as touching.
    /// </summary>
    public void RecordTouch(Collider a, Collider b) => touchedInStep.Add((a, b));

    /// <summary>A collider left the world: its pairs end at the next step.</summary>
    public void Forget(Collider c)
    {
        foreach (var p in collisions.Values)
        {
            if (p.a == c || p.b == c)
            {
                p.gone = true;
            }
        }
        foreach (var p in triggers.Values)
        {
            if (p.a == c || p.b == c)
            {
                p.gone = true;
            }
        }
    }

    /// <summary>Reads the contacts that hold after the step and queues the calls they make.</summary>
    public void EndStep(List<BodyLink> moving)
    {
        foreach (var p in collisions.Values)
        {
            p.seen = false;
            p.contacts.Clear();
        }
        spareShapePairs.Clear();
        // The physics engine finds pairs in an order that changes from process to process; calls go out in
        // an order of our own (pair numbers), so the game reacts to simultaneous contacts the same way in every run.
        arbitersInStep.Clear();
        foreach (var link in moving)
        {
            var body = link.body!;
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                if (other.Tag is BodyLink { isMoving: true } otherLink && otherLink.id < link.id)
                {
                    continue; // the other body's pass reports this pair
                }
                var k = arbiter.Handle.Data.Key;
                arbitersInStep.Add((k.Key1, k.Key2, arbiter));
            }
        }
        arbitersInStep.Sort((x, y) => x.key1 != y.key1 ? x.key1.CompareTo(y.key1) : x.key2.CompareTo(y.key2));
        foreach (var (_, _, arbiter) in arbitersInStep)
        {
            ref var data = ref arbiter.Handle.Data;
            if ((data.UsageMask & ContactData.MaskContactAll) == 0)
            {
                continue;
            }
            var key = Key(data.Key.Key1, data.Key.Key2);
            if (!shapePairs.TryGetValue(key, out var owners))
            {
                continue;
            }
            spareShapePairs[key] = owners;
            var pair = Touch(collisions, owners.a, owners.b);
            AddContacts(pair, arbiter, ref data);
        }
        (shapePairs, spareShapePairs) = (spareShapePairs, shapePairs);
        touchedInStep.Sort(ByPair);
        foreach (var (a, b) in touchedInStep)
        {
            if (a.link is { } la && b.link is { } lb && (la.isMoving || lb.isMoving))
            {
                Touch(collisions, a, b);
            }
        }

        overlapsInStep.Sort(ByPair);
        foreach (var (a, b) in overlapsInStep)
        {
            Touch(triggers, a, b);
        }

        events.Clear();
        Queue(collisions);
        Queue(triggers);
    }

    private void Queue(Dictionary<(int, int), Pair> pairs)
    {
        ended.Clear();
        foreach (var (key, p) in pairs)
        {
            if (p.seen && !p.gone)
            {
                events.Add((p.entered ? Stay : Enter, p));
                p.entered = true;
            }
            else
            {
                if (p.entered)
                {
                    events.Add((Exit, p));
                }
                ended.Add(key);
            }
            p.gone = false;
        }
        foreach (var k in ended)
        {
            pairs.Remove(k);
        }
    }

    public void Deliver(EngineRuntime rt)
    {
        foreach (var (phase, pair) in events)
        {
            Send(rt, phase, pair, pair.a, pair.b, 1f);
            Send(rt, phase, pair, pair.b, pair.a, -1f);
        }
        events.Clear();
    }

    private static void Send(EngineRuntime rt, int phase, Pair pair, Collider self, Collider other, float normalSign)
    {
        var e = self.entity;
        if (!e.IsAlive || !e.activeInHierarchy)
        {
            return;
        }
        var bit = 1 << (phase + (pair.trigger ? 3 : 0));
        Collision? collision = null;
        TriggerContact? contact = null;
        foreach (var c in e.Components.ToArray())
        {
            if (!c.isActiveAndEnabled || (HookCache.GetOrAdd(c.GetType(), Hooks) & bit) == 0)
            {
                continue;
            }
            if (pair.trigger)
            {
                contact ??= new TriggerContact(other.entity, other);
                rt.Guard(() => c.CallTrigger(phase, contact), c);
            }
            else
            {
                collision ??= MakeCollision(pair, self, other, normalSign);
                rt.Guard(() => c.CallCollision(phase, collision), c);
            }
        }
    }

    private static Collision MakeCollision(Pair pair, Collider self, Collider other, float sign)
    {
        // Normals are stored pointing from b to a; each side sees them pointing from the other collider towards itself.
        var points = new ContactPoint[pair.contacts.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var c = pair.contacts[i];
            points[i] = c with { normal = c.normal * sign };
        }
        var relative = Velocity(self) - Velocity(other);
        return new Collision(other.entity, other, relative, points);
    }

    private static Vector3 Velocity(Collider c) => c.link is { isMoving: true } l ? l.velocityBeforeStep : Vector3.Zero;

    private static void AddContacts(Pair pair, Arbiter arbiter, ref ContactData data)
    {
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        // Jitter's normal pushes body 2 along it; flip so it points from b towards a.
        var towardsA = pair.a.link?.body == body2 ? -1f : 1f;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0)
            {
                continue;
            }
            ref var c = ref ContactAt(ref data, i);
            Vector3 p1 = body1.Position + c.RelativePosition1;
            Vector3 p2 = body2.Position + c.RelativePosition2;
            Vector3 n = c.Normal;
            pair.contacts.Add(new ContactPoint((p1 + p2) * 0.5f, n * -towardsA, Vector3.Dot(p2 - p1, n)));
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    private Pair Touch(Dictionary<(int, int), Pair> pairs, Collider a, Collider b)
    {
        var key = a.physicsId < b.physicsId ? (a.physicsId, b.physicsId) : (b.physicsId, a.physicsId);
        if (!pairs.TryGetValue(key, out var p))
        {
            p = new Pair(a, b, pairs == triggers);
            pairs[key] = p;
        }
        p.seen = true;
        return p;
    }

    private static int ByPair((Collider a, Collider b) x, (Collider a, Collider b) y)
    {
        var (x1, x2) = Ordered(x.a.physicsId, x.b.physicsId);
        var (y1, y2) = Ordered(y.a.physicsId, y.b.physicsId);
        return x1 != y1 ? x1.CompareTo(y1) : x2.CompareTo(y2);
    }

    private static (int, int) Ordered(int a, int b) => a < b ? (a, b) : (b, a);

    private static (ulong, ulong) Key(ulong x, ulong y) => x < y ? (x, y) : (y, x);

    private static int Hooks(Type t)
    {
        string[] names = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];
        var mask = 0;
        for (var i = 0; i < names.Length; i++)
        {
            var argType = i < 3 ? typeof(Collision) : typeof(TriggerContact);
            var m = t.GetMethod(names[i], BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [argType]);
            if (m is not null && m.DeclaringType != typeof(Component))
            {
                mask |= 1 << i;
            }
        }
        return mask;
    }

    private sealed class Pair(Collider a, Collider b, bool trigger)
    {
        public readonly Collider a = a;
        public readonly Collider b = b;
        public readonly bool trigger = trigger;
        public readonly List<ContactPoint> contacts = [];
        public bool seen;
        public bool entered;
        public bool gone;
    }

    public override string ToString() => $"contacts of {system}";
}
