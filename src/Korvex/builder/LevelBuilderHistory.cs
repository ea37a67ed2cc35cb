using System.Numerics;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The builder's undo history, as changes rather than whole copies of the level: a step holds, for each cell it
/// touched, what the cell held before and after, and the level settings before and after. So one edit costs the
/// same on a level of fifty blocks as on one of fifty thousand. Edits between <see cref="BeginChange"/> and
/// <see cref="EndChange"/> (a drag, a paste, a shortened length) make one step.
/// </summary>
public sealed class LevelBuilderHistory
{
    public const int MaxSteps = 500;

    private readonly LinkedList<Step> undo = new();
    private readonly Stack<Step> redo = new();
    private Step? open;
    private int depth;

    public int UndoCount => undo.Count;

    public int RedoCount => redo.Count;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>Whether a change is being collected (a drag in progress, say).</summary>
    public bool IsOpen => depth > 0;

    public void BeginChange(LevelSettings now)
    {
        if (depth++ == 0)
        {
            open = new Step(now);
        }
    }

    /// <summary>Closes the change begun last; the outermost one becomes a step, unless it changed nothing.</summary>
    public void EndChange(LevelSettings now)
    {
        if (depth == 0 || --depth > 0 || open is null)
        {
            return;
        }
        var step = open;
        open = null;
        step.after = now;
        step.DropUnchanged();
        if (step.IsEmpty)
        {
            return;
        }
        undo.AddLast(step);
        if (undo.Count > MaxSteps)
        {
            undo.RemoveFirst();
        }
        redo.Clear();
    }

    /// <summary>Notes what a cell held before and after an edit; only inside a change.</summary>
    public void RecordCell(Vector3 cell, CellContent? before, CellContent? after)
    {
        if (open is null)
        {
            return;
        }
        open.cells[cell] = open.cells.TryGetValue(cell, out var earlier) ? (earlier.before, after) : (before, after);
    }

    /// <summary>Takes the newest step off the history; the caller puts the level back to <see cref="Step.before"/>.</summary>
    public Step? PopUndo()
    {
        if (IsOpen || undo.Last is not { } last)
        {
            return null;
        }
        undo.RemoveLast();
        redo.Push(last.Value);
        return last.Value;
    }

    public Step? PopRedo()
    {
        if (IsOpen || !redo.TryPop(out var step))
        {
            return null;
        }
        undo.AddLast(step);
        return step;
    }

    public void Clear()
    {
        undo.Clear();
        redo.Clear();
        open = null;
        depth = 0;
    }

    /// <summary>One undoable edit: every cell it touched, and the settings on both sides of it.</summary>
    public sealed class Step(LevelSettings before)
    {
        public readonly LevelSettings before = before;
        public LevelSettings after = before;
        public readonly Dictionary<Vector3, (CellContent? before, CellContent? after)> cells = [];

        public bool IsEmpty => cells.Count == 0 && before == after;

        public void DropUnchanged()
        {
            foreach (var (cell, (b, a)) in cells.ToList())
            {
                if (CellContent.Same(b, a))
                {
                    cells.Remove(cell);
                }
            }
        }
    }
}

/// <summary>The settings an undo step puts back: the committed length and the theme.</summary>
public readonly record struct LevelSettings(int length, byte theme);

/// <summary>What one cell holds: a block type and its own copy of the property map.</summary>
public sealed record CellContent(byte id, IReadOnlyDictionary<string, byte> data)
{
    public static CellContent Of(Korvex.BuilderBlock block) => new(block.blockID, new Dictionary<string, byte>(block.data, StringComparer.Ordinal));

    public Dictionary<string, byte> CopyOfData() => new(data, StringComparer.Ordinal);

    public static bool Same(CellContent? a, CellContent? b) =>
        a is null || b is null
            ? a is null && b is null
            : a.id == b.id && a.data.Count == b.data.Count && a.data.All(kv => b.data.TryGetValue(kv.Key, out var v) && v == kv.Value);
}
