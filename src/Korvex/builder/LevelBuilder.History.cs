using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Rendering;

namespace Brenmoor.LucentUI.Custom;

/// <summary>Undo and redo. The history is process-wide, like the level's settings, so it outlives a preview and its return.</summary>
public sealed partial class LevelBuilder
{
    public static LevelBuilderHistory History = new();

    // Set while a step is being put back, so the edits that do it are not recorded as new ones.
    private bool applyingHistory;

    public static LevelSettings CurrentSettings => new(LevelLength, LevelTheme);

    public void BeginChange() => History.BeginChange(CurrentSettings);

    public void EndChange() => History.EndChange(CurrentSettings);

    /// <summary>Notes a cell's edit; an edit outside any change is a step of its own.</summary>
    public void RecordCell(Vector3 cell, CellContent? before, CellContent? after)
    {
        if (applyingHistory)
        {
            return;
        }
        if (History.IsOpen)
        {
            History.RecordCell(cell, before, after);
            return;
        }
        BeginChange();
        History.RecordCell(cell, before, after);
        EndChange();
    }

    public void Undo()
    {
        if (History.PopUndo() is { } step)
        {
            Apply(step, s => s.before, c => c.before);
        }
    }

    public void Redo()
    {
        if (History.PopRedo() is { } step)
        {
            Apply(step, s => s.after, c => c.after);
        }
    }

    private void Apply(LevelBuilderHistory.Step step, Func<LevelBuilderHistory.Step, LevelSettings> side,
        Func<(CellContent? before, CellContent? after), CellContent?> cellSide)
    {
        applyingHistory = true;
        try
        {
            var settings = side(step);
            if (settings.length != LevelLength)
            {
                LevelLength = newLevelLength = settings.length;
                levelLengthField?.SetTextWithoutNotify(LevelLength.ToString(CultureInfo.InvariantCulture));
                UpdateFloor();
            }
            var themeChanged = settings.theme != LevelTheme;
            if (themeChanged)
            {
                LevelTheme = settings.theme;
                GlobalManager.CurrentThemeID = LevelTheme;
            }
            if (placement is not null)
            {
                foreach (var (cell, contents) in step.cells)
                {
                    placement.SetCell(cell, cellSide(contents));
                }
                if (themeChanged)
                {
                    placement.RefreshMaterials();
                }
            }
            if (themeChanged)
            {
                UpdateBuilderThemeElements();
                MarkPicked();
            }
            placement?.RefreshShownProperties();
            // The cells it named may hold other blocks now, or none.
            placement?.selectionTool?.ClearSelection();
            MarkEdited();
        }
        finally
        {
            applyingHistory = false;
        }
    }
}
