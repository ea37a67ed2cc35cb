using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// A vertical list whose rows are made only while they are in sight. The content is as tall as every row
/// together, so the scroll bar and the wheel behave as for a full list; the items themselves come from a pool
/// per template and are handed the row they stand on as the list moves.
/// </summary>
public sealed class VirtualListLayout : Component
{
    /// <summary>What the list shows: how many rows, each row's height and template, and how to fill an item for a row.</summary>
    public sealed record Rows(int count, Func<int, float> heightOf, Func<int, Entity?> templateOf, Action<int, Entity> bind);

    public ScrollRect? scroll;
    public float spacing;
    public RectOffset padding = new(0, 0, 0, 0);

    /// <summary>Rows kept ready above and below the view, so a quick scroll never shows a gap for a frame.</summary>
    public int overscan = 2;

    private Rows rows = new(0, _ => 0f, _ => null, (_, _) => { });
    private float[] tops = [];
    private readonly Dictionary<Entity, List<Slot>> pools = [];
    private bool dirty = true;
    private float laidOutOffset = float.NaN;
    private float laidOutView = float.NaN;

    private sealed class Slot(Entity item)
    {
        public readonly Entity item = item;
        public int row = -1;
        public bool used;
    }

    /// <summary>How many items exist (in sight or waiting in a pool); for tests and the benchmark.</summary>
    public int ItemCount => pools.Values.Sum(p => p.Count);

    /// <summary>The item standing on a row, if the row is in sight.</summary>
    public Entity? ItemAt(int row) => pools.Values.SelectMany(p => p).FirstOrDefault(s => s.used && s.row == row)?.item;

    /// <summary>Every item in sight with its row, top to bottom.</summary>
    public IEnumerable<(int row, Entity item)> Visible => pools.Values.SelectMany(p => p).Where(s => s.used).OrderBy(s => s.row).Select(s => (s.row, s.item));

    public void SetRows(Rows newRows)
    {
        rows = newRows;
        tops = new float[rows.count + 1];
        var y = (float)padding.top;
        for (var i = 0; i < rows.count; i++)
        {
            tops[i] = y;
            y += rows.heightOf(i) + (i < rows.count - 1 ? spacing : 0f);
        }
        tops[rows.count] = y;
        foreach (var slot in pools.Values.SelectMany(p => p))
        {
            // Every row may hold another level now: each item is filled again.
            slot.row = -1;
        }
        if (GetComponent<RectTransform>() is { } rt)
        {
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, y + padding.bottom);
        }
        dirty = true;
        Relayout();
    }

    /// <summary>Fills every item in sight again, for a change of what its row shows (a download's progress).</summary>
    public void Repaint()
    {
        foreach (var slot in pools.Values.SelectMany(p => p).Where(s => s.used))
        {
            rows.bind(slot.row, slot.item);
        }
    }

    /// <summary>The row an item stands on, or −1 for an item out of sight.</summary>
    public int RowOf(Entity item) => pools.Values.SelectMany(p => p).FirstOrDefault(s => s.used && s.item == item)?.row ?? -1;

    public int RowCount => rows.count;

    /// <summary>Scrolls the least distance that brings the row wholly into sight, and makes its item.</summary>
    public void ScrollIntoView(int row)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || row < 0 || row >= rows.count)
        {
            return;
        }
        var view = scroll?.viewport?.rect.height ?? rt.rect.height;
        var offset = rt.anchoredPosition.Y;
        var top = tops[row] - padding.top;
        var bottom = tops[row] + rows.heightOf(row) + padding.bottom;
        offset = top < offset ? top : bottom > offset + view ? bottom - view : offset;
        var range = scroll?.scrollRange.Y ?? 0f;
        if (scroll is not null)
        {
            scroll.normalizedPosition = new Vector2(0f, range > 0f ? offset / range : 0f);
        }
        Relayout();
    }

    /// <summary>Moves the list back to its top.</summary>
    public void ScrollToTop()
    {
        if (scroll is not null)
        {
            scroll.normalizedPosition = Vector2.Zero;
        }
        else if (GetComponent<RectTransform>() is { } rt)
        {
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, 0f);
        }
        Relayout();
    }

    protected override void LateUpdate() => Relayout();

    private void Relayout()
    {
        var rt = GetComponent<RectTransform>();
        var view = scroll?.viewport?.rect.height ?? rt?.rect.height ?? 0f;
        var offset = rt?.anchoredPosition.Y ?? 0f;
        if (!dirty && offset == laidOutOffset && view == laidOutView)
        {
            return;
        }
        dirty = false;
        laidOutOffset = offset;
        laidOutView = view;
        var first = Math.Max(0, FirstAtOrBelow(offset) - overscan);
        var last = Math.Min(rows.count - 1, FirstAtOrBelow(offset + view) + overscan);

        foreach (var slot in pools.Values.SelectMany(p => p))
        {
            slot.used = slot.row >= first && slot.row <= last && slot.row < rows.count;
        }
        for (var row = first; row <= last; row++)
        {
            if (rows.templateOf(row) is not { } template)
            {
                continue;
            }
            var pool = pools.TryGetValue(template, out var p) ? p : pools[template] = [];
            var slot = pool.FirstOrDefault(s => s.used && s.row == row);
            if (slot is null)
            {
                slot = pool.FirstOrDefault(s => !s.used) ?? Add(pool, template);
                slot.used = true;
                slot.row = row;
                rows.bind(row, slot.item);
            }
            Place(slot.item, row);
        }
        foreach (var slot in pools.Values.SelectMany(p => p))
        {
            if (!slot.used)
            {
                slot.row = -1;
            }
            if (slot.item.activeSelf != slot.used)
            {
                slot.item.SetActive(slot.used);
            }
        }
    }

    private Slot Add(List<Slot> pool, Entity template)
    {
        var item = Entity.Instantiate(template, transform);
        item.SetActive(true);
        var slot = new Slot(item);
        pool.Add(slot);
        return slot;
    }

    private void Place(Entity item, int row)
    {
        if (item.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-(padding.left + padding.right), rows.heightOf(row));
        rt.anchoredPosition = new Vector2((padding.left - padding.right) / 2f, -tops[row]);
    }

    // The last row whose top is at or above y (rows are sorted by their tops).
    private int FirstAtOrBelow(float y)
    {
        int lo = 0, hi = rows.count - 1, found = 0;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (tops[mid] <= y)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }
}
