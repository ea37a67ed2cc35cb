using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Korvex.Engine.Physics;

// Static colliders switched on join Jitter's tree a little later, when something could meet them.
public sealed partial class PhysicsSystem
{
    // How far beyond a moving body's bounds (and its travel in the step) a waiting collider is put in the tree.
    private const float InsertMargin = 2f;

    // The steady share of a step spent putting waiting colliders in, so none waits long.
    private static readonly long InsertBudgetTicks = Stopwatch.Frequency / 4000;

    /// <summary>The tag of a body that has left the world but not yet Jitter's tree: its shapes meet nothing.</summary>
    internal static readonly object RetiredBody = new();

    private readonly List<PendingShapes> pending = [];
    private readonly List<RigidBody> retiring = [];
    private readonly HashSet<Collider> pendingColliders = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A static collider's shapes, built and numbered when it was switched on (so contacts keep the order
    /// they had), and not yet in Jitter's tree: a chunk switch spends its frame on the shape build only, and
    /// the tree insertion, proxy by proxy, is spread over the next steps. Nothing can touch the shapes before
    /// they are in: a step puts in first every waiting collider near a moving body, and a ray every one near
    /// its path.
    /// </summary>
    private sealed record PendingShapes(BodyLink link, Collider collider, List<RigidBodyShape> shapes, Vector3 min, Vector3 max);

    private bool IsPending(Collider c) => pendingColliders.Contains(c);

    internal static bool IsRetired(object proxy) => proxy is RigidBodyShape { RigidBody.Tag: var tag } && tag == RetiredBody;

    /// <summary>
    /// Takes a static body whose last collider was switched off out of the world at once, and out of Jitter's
    /// tree later, within the steps' budget; false (and nothing done) when a moving body is near enough to be
    /// touching it, since contacts Jitter already holds would outlive the filter.
    /// </summary>
    private bool TryRetire(BodyLink link, Collider c)
    {
        if (link.body is not { } b || link.isMoving || link.colliders.Count != 1 || link.colliders[0] != c || c.shapes is null || IsPending(c))
        {
            return false;
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var s in b.Shapes)
        {
            min = Vector3.Min(min, s.WorldBoundingBox.Min);
            max = Vector3.Max(max, s.WorldBoundingBox.Max);
        }
        if (NearMovingBody(min, max))
        {
            return false;
        }
        surfaces.Remove(c);
        contacts.Forget(c);
        c.shapes = null;
        b.Tag = RetiredBody;
        retiring.Add(b);
        link.body = null;
        statics.Remove(link);
        return true;
    }

    private bool NearMovingBody(Vector3 min, Vector3 max)
    {
        foreach (var link in moving)
        {
            if (link.body is not { } b)
            {
                continue;
            }
            foreach (var s in b.Shapes)
            {
                var reach = new Vector3(InsertMargin + ((Vector3)b.Velocity).Length() * 0.1f);
                var bmin = (Vector3)s.WorldBoundingBox.Min - reach;
                var bmax = (Vector3)s.WorldBoundingBox.Max + reach;
                if (min.X <= bmax.X && max.X >= bmin.X && min.Y <= bmax.Y && max.Y >= bmin.Y && min.Z <= bmax.Z && max.Z >= bmin.Z)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void RemoveAllRetired()
    {
        foreach (var b in retiring)
        {
            world.Remove(b);
        }
        retiring.Clear();
    }

    private void Defer(BodyLink link, Collider c, List<RigidBodyShape> shapes)
    {
        var b = link.body!;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(b.Orientation, b.Position, out var box);
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        pending.Add(new PendingShapes(link, c, shapes, min, max));
        pendingColliders.Add(c);
    }

    private void Insert(int index)
    {
        var p = pending[index];
        pending.RemoveAt(index);
        pendingColliders.Remove(p.collider);
        p.link.body!.AddShapes(p.shapes, MassInertiaUpdateMode.Preserve);
        UpdateMass(p.link);
        RefreshSurfaces(p.link);
    }

    /// <summary>Forgets a waiting collider whose shapes are being dropped before they ever went in.</summary>
    private bool CancelPending(Collider c)
    {
        if (!pendingColliders.Remove(c))
        {
            return false;
        }
        pending.RemoveAll(p => p.collider == c);
        return true;
    }

    /// <summary>Puts in every waiting collider of one body (it is about to move, or to become a moving one).</summary>
    private void InsertPendingOf(BodyLink link)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].link == link)
            {
                Insert(i);
            }
        }
    }

    private void InsertAllPending()
    {
        while (pending.Count > 0)
        {
            Insert(0);
        }
    }

    /// <summary>
    /// Before a step: every waiting collider a moving body could reach in it, then the oldest waiting ones and
    /// retired bodies within the budget.
    /// </summary>
    private void InsertPendingForStep(float dt)
    {
        if (pending.Count == 0)
        {
            RetireWithin(Stopwatch.GetTimestamp());
            return;
        }
        foreach (var link in moving)
        {
            if (link.body is not { } b || b.Shapes.Count == 0)
            {
                continue;
            }
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var s in b.Shapes)
            {
                min = Vector3.Min(min, s.WorldBoundingBox.Min);
                max = Vector3.Max(max, s.WorldBoundingBox.Max);
            }
            var reach = new Vector3(InsertMargin + ((Vector3)b.Velocity).Length() * dt * 2f);
            InsertOverlapping(min - reach, max + reach);
        }
        var start = Stopwatch.GetTimestamp();
        do
        {
            if (pending.Count == 0)
            {
                break;
            }
            Insert(0);
        }
        while (Stopwatch.GetTimestamp() - start < InsertBudgetTicks);
        RetireWithin(start);
    }

    private void RetireWithin(long start)
    {
        while (retiring.Count > 0 && Stopwatch.GetTimestamp() - start < InsertBudgetTicks)
        {
            world.Remove(retiring[^1]);
            retiring.RemoveAt(retiring.Count - 1);
        }
    }

    /// <summary>Before a ray: every waiting collider whose bounds the ray's segment could cross.</summary>
    private void InsertPendingAlong(Vector3 origin, Vector3 direction, float distance)
    {
        if (pending.Count == 0)
        {
            return;
        }
        if (!float.IsFinite(distance))
        {
            InsertAllPending();
            return;
        }
        var end = origin + direction * distance;
        InsertOverlapping(Vector3.Min(origin, end), Vector3.Max(origin, end));
    }

    private void InsertOverlapping(Vector3 min, Vector3 max)
    {
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (p.min.X <= max.X && p.max.X >= min.X && p.min.Y <= max.Y && p.max.Y >= min.Y && p.min.Z <= max.Z && p.max.Z >= min.Z)
            {
                Insert(i);
            }
        }
    }

    private int pendingShapeCount
    {
        get
        {
            var n = 0;
            foreach (var p in pending)
            {
                n += p.shapes.Count;
            }
            return n;
        }
    }
}
