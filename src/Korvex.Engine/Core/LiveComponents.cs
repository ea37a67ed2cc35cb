namespace Korvex.Engine.Core;

/// <summary>
/// The components of one queried type whose entities are active, kept in entity order (then the order they
/// were added) as entities come, go, activate and deactivate, so that the renderer, the interface and the
/// camera and light lookups read only what is live instead of walking every entity of a long level each frame.
/// </summary>
internal abstract class LiveComponents
{
    public abstract bool Accepts(Type componentType);

    public abstract void Add(Component c);

    public abstract void Remove(Component c);

    /// <summary>Entity order first, then the order components joined their entity: the order a walk of the entity list gives.</summary>
    internal static int Compare(Component a, Component b)
    {
        var c = a.entity.order.CompareTo(b.entity.order);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }
}

internal sealed class LiveComponents<T> : LiveComponents where T : class
{
    public readonly List<T> items = [];

    public override bool Accepts(Type componentType) => typeof(T).IsAssignableFrom(componentType);

    public override void Add(Component c)
    {
        var i = Find(c);
        if (i < 0)
        {
            items.Insert(~i, (T)(object)c);
        }
    }

    public override void Remove(Component c)
    {
        var i = Find(c);
        if (i >= 0)
        {
            items.RemoveAt(i);
        }
    }

    /// <summary>The index of <paramref name="c"/>, or the complement of where it would go.</summary>
    private int Find(Component c)
    {
        int lo = 0, hi = items.Count - 1;
        // Entities are mostly built in order, so a newcomer usually belongs at the end.
        if (hi < 0 || Compare((Component)(object)items[hi], c) < 0)
        {
            return ~items.Count;
        }
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var d = Compare((Component)(object)items[mid], c);
            if (d == 0)
            {
                return mid;
            }
            if (d < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }
}
