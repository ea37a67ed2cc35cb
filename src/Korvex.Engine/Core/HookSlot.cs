namespace Korvex.Engine.Core;

/// <summary>
/// The components that one per-frame hook (Update, LateUpdate or FixedUpdate) runs on: only those that are
/// enabled on an active entity, kept in the order they first woke, which is the order the hook runs in.
/// A level's far blocks, switched off, cost the frame nothing.
/// </summary>
internal sealed class HookSlot
{
    private readonly List<Component> items = [];

    /// <summary>Changes with every insertion and removal, so a walk in progress knows to find its place again.</summary>
    public int version { get; private set; }

    public int Count => items.Count;

    public Component this[int i] => items[i];

    public void Add(Component c)
    {
        var i = IndexAfter(c.wakeOrder - 1);
        if (i < items.Count && items[i] == c)
        {
            return;
        }
        items.Insert(i, c);
        version++;
    }

    public void Remove(Component c)
    {
        var i = IndexAfter(c.wakeOrder - 1);
        if (i < items.Count && items[i] == c)
        {
            items.RemoveAt(i);
            version++;
        }
    }

    /// <summary>The index of the first component that woke after <paramref name="wakeOrder"/>.</summary>
    public int IndexAfter(long wakeOrder)
    {
        int lo = 0, hi = items.Count;
        if (hi == 0 || items[hi - 1].wakeOrder <= wakeOrder)
        {
            return hi;
        }
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (items[mid].wakeOrder <= wakeOrder)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    public void Clear()
    {
        items.Clear();
        version++;
    }
}
