using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

/// <summary>
/// The select-area tool: a box dragged over the floor selects the blocks in it (on the floor layer, or at every
/// height while stacking is on); the selection can be copied, cut, deleted and mirrored, and the copy pasted at
/// the pointer, where a ghost shows where it will land. Each of these edits is one undo step.
/// </summary>
public sealed class LevelBuilderSelection : Component
{
    public LevelBuilder? levelBuilder;
    public LevelBuilderPlacement? placement;

    /// <summary>A unit box stretched over the selection, or over the box being dragged.</summary>
    public Entity? selectionBox;

    /// <summary>Shows the copied blocks where a paste would put them.</summary>
    public Entity? ghost;

    /// <summary>The toolbar button of the tool, lit while it is on.</summary>
    public Image? toolButtonImage;

    private bool toolOn;
    private bool dragging;
    private bool pasting;
    private Vector3 dragStart;
    private Vector3 dragEnd;
    private readonly List<Vector3> selected = [];
    private readonly List<(Vector3 offset, CellContent content)> clipboard = [];

    /// <summary>While on, the left button selects (or pastes) instead of placing.</summary>
    public bool TakesPointer => toolOn || pasting;

    public bool IsToolOn => toolOn;

    public bool IsPasting => pasting;

    public IReadOnlyList<Vector3> Selected => selected;

    public int ClipboardCount => clipboard.Count;

    public void SetTool(bool on)
    {
        toolOn = on;
        dragging = false;
        if (toolButtonImage is not null)
        {
            toolButtonImage.color = on ? Brenmoor.LucentUI.WidgetFactory.Accent.WithAlpha(0.45f) : Brenmoor.LucentUI.WidgetFactory.Quiet;
        }
        ShowSelectionBox();
    }

    public void ToggleTool() => SetTool(!toolOn);

    protected override void Update()
    {
        if (placement is null)
        {
            return;
        }
        var input = InputDevices.Current;
        var overInterface = placement.IsUIBlockingPointer();
        if (pasting)
        {
            var anchor = overInterface ? LevelBuilderPlacement.ErrorVector : placement.GetHitPoint(Color.cyan, LevelBuilderPlacement.HitPointType.Auto);
            ShowGhost(anchor);
            if (anchor != LevelBuilderPlacement.ErrorVector && input.WasPressedThisFrame(MouseButton.Left))
            {
                PasteAt(anchor);
            }
            else if (input.WasPressedThisFrame(MouseButton.Right))
            {
                CancelPaste();
            }
            return;
        }
        if (!toolOn)
        {
            return;
        }
        if (!dragging && !overInterface && input.WasPressedThisFrame(MouseButton.Left)
            && placement.GetHitPoint(Color.cyan, LevelBuilderPlacement.HitPointType.Raw) is var start && start != LevelBuilderPlacement.ErrorVector)
        {
            dragging = true;
            dragStart = dragEnd = start;
        }
        if (!dragging)
        {
            return;
        }
        if (placement.GetHitPoint(Color.cyan, LevelBuilderPlacement.HitPointType.Raw) is var end && end != LevelBuilderPlacement.ErrorVector)
        {
            dragEnd = end;
        }
        if (!input.IsButtonDown(MouseButton.Left))
        {
            dragging = false;
            SelectArea(dragStart, dragEnd);
        }
        ShowSelectionBox();
    }

    /// <summary>Selects the blocks whose cells lie in the box between two floor cells.</summary>
    public void SelectArea(Vector3 a, Vector3 b)
    {
        selected.Clear();
        if (placement is null)
        {
            return;
        }
        var (min, max) = (Vector3.Min(a, b), Vector3.Max(a, b));
        var allHeights = levelBuilder is { allAxisPlace: true };
        foreach (var cell in placement.objects.Keys)
        {
            if (cell.X >= min.X && cell.X <= max.X && cell.Z >= min.Z && cell.Z <= max.Z && (allHeights || cell.Y == 0f))
            {
                selected.Add(cell);
            }
        }
        ShowSelectionBox();
    }

    public void ClearSelection()
    {
        selected.Clear();
        ShowSelectionBox();
    }

    /// <summary>Copies the selection, placed relative to its middle column and its nearest row, so it pastes around the pointer.</summary>
    public void Copy()
    {
        if (placement is null || selected.Count == 0)
        {
            return;
        }
        var (min, max) = Bounds(selected);
        var anchor = new Vector3(MathF.Floor((min.X + max.X) / 2f), min.Y, min.Z);
        clipboard.Clear();
        foreach (var cell in selected)
        {
            if (placement.objects.TryGetValue(cell, out var e) && e.GetComponent<BuilderBlock>() is { } block)
            {
                clipboard.Add((cell - anchor, CellContent.Of(block)));
            }
        }
        BuildGhost();
    }

    public void Cut()
    {
        Copy();
        DeleteSelection();
    }

    public void DeleteSelection()
    {
        if (placement is null || levelBuilder is null || selected.Count == 0)
        {
            return;
        }
        levelBuilder.BeginChange();
        foreach (var cell in selected)
        {
            placement.RemoveBlock(cell);
        }
        levelBuilder.EndChange();
        ClearSelection();
    }

    /// <summary>Turns the selection over left to right, about its own middle.</summary>
    public void MirrorSelection()
    {
        if (placement is null || levelBuilder is null || selected.Count == 0)
        {
            return;
        }
        var (min, max) = Bounds(selected);
        var moved = new List<(Vector3 cell, CellContent content)>();
        foreach (var cell in selected)
        {
            if (placement.objects.TryGetValue(cell, out var e) && e.GetComponent<BuilderBlock>() is { } block)
            {
                moved.Add((cell with { X = min.X + max.X - cell.X }, CellContent.Of(block)));
            }
        }
        levelBuilder.BeginChange();
        foreach (var cell in selected)
        {
            placement.RemoveBlock(cell);
        }
        foreach (var (cell, content) in moved)
        {
            placement.SetCell(cell, content);
        }
        levelBuilder.EndChange();
        selected.Clear();
        selected.AddRange(moved.Select(m => m.cell));
        ShowSelectionBox();
    }

    /// <summary>Starts pasting: the ghost follows the pointer until a left click puts the copy down, or right click or Escape cancels.</summary>
    public void BeginPaste()
    {
        if (clipboard.Count > 0)
        {
            pasting = true;
        }
    }

    public void CancelPaste()
    {
        pasting = false;
        ghost?.SetActive(false);
    }

    /// <summary>
    /// Puts the copy down with its anchor at a cell, replacing what is there; blocks that would leave the grid are
    /// left out. Teleporters get pair numbers no other teleporter of the level uses, the same new number for the
    /// same old one, so a pasted pair leads into itself and not into the original.
    /// </summary>
    public void PasteAt(Vector3 anchor)
    {
        pasting = false;
        ghost?.SetActive(false);
        if (placement is null || levelBuilder is null || clipboard.Count == 0)
        {
            return;
        }
        var pairs = NewPairNumbers();
        levelBuilder.BeginChange();
        selected.Clear();
        foreach (var (offset, content) in clipboard)
        {
            var cell = anchor + offset;
            if (!InGrid(cell))
            {
                continue;
            }
            var data = content.CopyOfData();
            if (content.id == LevelBuilderPropertiesPanel.TeleporterID)
            {
                data["TPid"] = pairs[content.data.TryGetValue("TPid", out var old) ? old : (byte)0];
            }
            placement.SetCell(cell, new CellContent(content.id, data));
            selected.Add(cell);
        }
        levelBuilder.EndChange();
        ShowSelectionBox();
    }

    private Dictionary<byte, byte> NewPairNumbers()
    {
        var used = new HashSet<byte>();
        foreach (var e in placement!.objects.Values)
        {
            if (e.GetComponent<BuilderBlock>() is { blockID: LevelBuilderPropertiesPanel.TeleporterID } t)
            {
                used.Add(t.data.TryGetValue("TPid", out var id) ? id : (byte)0);
            }
        }
        var map = new Dictionary<byte, byte>();
        byte next = 0;
        foreach (var (_, content) in clipboard.Where(c => c.content.id == LevelBuilderPropertiesPanel.TeleporterID))
        {
            var old = content.data.TryGetValue("TPid", out var id) ? id : (byte)0;
            if (map.ContainsKey(old))
            {
                continue;
            }
            while (next <= LevelBuilderPropertiesPanel.MaxTeleporterID && used.Contains(next))
            {
                next++;
            }
            // With every pair number taken the copy keeps its own; nothing better is left.
            map[old] = next <= LevelBuilderPropertiesPanel.MaxTeleporterID ? next++ : old;
        }
        return map;
    }

    private static bool InGrid(Vector3 cell) =>
        cell.X is >= -10f and <= 10f && cell.Y is >= 0f and <= LevelBuilderPlacement.MaxStackHeight && cell.Z >= 1f && cell.Z <= LevelBuilder.LevelLength;

    /// <summary>The tool's keys; true when one of them was used this frame.</summary>
    public bool HandleKeys(InputDevices keys, bool ctrl)
    {
        if (!ctrl && keys.WasPressedThisFrame(Key.B))
        {
            ToggleTool();
        }
        else if (ctrl && keys.WasPressedThisFrame(Key.C))
        {
            Copy();
        }
        else if (ctrl && keys.WasPressedThisFrame(Key.X))
        {
            Cut();
        }
        else if (ctrl && keys.WasPressedThisFrame(Key.V))
        {
            BeginPaste();
        }
        else if (!ctrl && (keys.WasPressedThisFrame(Key.Delete) || keys.WasPressedThisFrame(Key.Backspace)) && selected.Count > 0)
        {
            DeleteSelection();
        }
        else if (!ctrl && keys.WasPressedThisFrame(Key.M) && selected.Count > 0)
        {
            MirrorSelection();
        }
        else if (keys.WasPressedThisFrame(Key.Escape) && (pasting || selected.Count > 0 || toolOn))
        {
            // One step back per press: the paste, then the selection, then the tool.
            if (pasting)
            {
                CancelPaste();
            }
            else if (selected.Count > 0)
            {
                ClearSelection();
            }
            else
            {
                SetTool(false);
            }
        }
        else
        {
            return false;
        }
        return true;
    }

    private static (Vector3 min, Vector3 max) Bounds(IEnumerable<Vector3> cells)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in cells)
        {
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        return (min, max);
    }

    private void ShowSelectionBox()
    {
        if (selectionBox is null)
        {
            return;
        }
        (Vector3 min, Vector3 max)? box = dragging ? (Vector3.Min(dragStart, dragEnd), Vector3.Max(dragStart, dragEnd))
            : selected.Count > 0 ? Bounds(selected) : null;
        selectionBox.SetActive(box is not null);
        if (box is { } b)
        {
            selectionBox.transform.position = (b.min + b.max) / 2f;
            selectionBox.transform.localScale = b.max - b.min + Vector3.One * 1.04f;
        }
    }

    private void BuildGhost()
    {
        if (ghost?.GetComponent<MeshFilter>() is not { } filter)
        {
            return;
        }
        var mesh = new MeshBuilder();
        foreach (var (offset, _) in clipboard)
        {
            mesh.Box(offset - new Vector3(0.48f), offset + new Vector3(0.48f), Color.white, Color.white);
        }
        filter.sharedMesh = mesh.ToMesh("Paste Ghost");
    }

    private void ShowGhost(Vector3 anchor)
    {
        if (ghost is null)
        {
            return;
        }
        var show = anchor != LevelBuilderPlacement.ErrorVector;
        ghost.SetActive(show);
        if (show)
        {
            ghost.transform.position = anchor;
        }
    }
}
