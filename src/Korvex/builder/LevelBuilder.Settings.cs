/*
 * Applies the toolbar's settings to the level and marks it edited when a level setting really
 * differs. Length goes in two stages: SetLevelLength parses the typed text into newLevelLength,
 * and CommitLevelLength moves that into LevelLength, asking first if the placement reports that
 * the shorter level is not safe. A commit runs between BeginChange and EndChange, so it forms one
 * history step.
 */
using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Brenmoor.LucentUI.Custom;

/// <summary>The level's settings as the toolbar changes them: toggles, name, length, and the floor that follows it.</summary>
public sealed partial class LevelBuilder
{
    public void SetDragPlace(int state) => dragPlace = state == 1;

    public void SetPlaceAxis(int state) => allAxisPlace = state == 1;

    /// <summary>
    /// Loading sets EnableJumping before the toggle's state, so a toggle reporting that same state
    /// back changes nothing here. Jumping is not part of LevelSettings, so undo does not cover it.
    /// </summary>
    public void SetJumping(int state)
    {
        var on = state == 1;
        if (on != EnableJumping)
        {
            EnableJumping = on;
            MarkEdited();
        }
    }

    public void SetLevelName(string name)
    {
        if (name != LevelName)
        {
            LevelName = name;
            MarkEdited();
        }
    }

    public void SetLevelLength(string rawLength)
    {
        // An emptied field, as in the middle of retyping, keeps the last pending length.
        if (rawLength.Length == 0)
        {
            return;
        }
        if (int.TryParse(rawLength, NumberStyles.Integer, CultureInfo.InvariantCulture, out var length))
        {
            // Text that is no number skips both branches and leaves the pending length alone.
            // 3000000000 overflows int but fits long, so it becomes MaxLength below.
            newLevelLength = Math.Clamp(length, LevelValidator.MinLength, LevelValidator.MaxLength);
        }
        else if (long.TryParse(rawLength, NumberStyles.Integer, CultureInfo.InvariantCulture, out var huge))
        {
            // Too many digits for a length, but plainly a number: clamped like any other.
            newLevelLength = huge < 0 ? LevelValidator.MinLength : LevelValidator.MaxLength;
        }
        UpdateFloor();
    }

    public void CommitLevelLength()
    {
        // Without a placement there are no blocks to lose, so the length is applied unasked.
        if (placement is null || placement.CanRegenerateSafely(newLevelLength))
        {
            BeginChange();
            ApplyLength();
            EndChange();
            return;
        }
        Log.Info("Cannot regenerate level safely, showing popup!");
        var popup = LucentUIManager.Instance?.blackoutPopup;
        if (popup is null)
        {
            return;
        }
        popup.SetContent("Warning",
            $"Changing the level length will remove any blocks past {newLevelLength} blocks. Do you want to continue? This action is irreversible.",
            BlackoutPopupSeverity.Warning, BlackoutPopupStyle.YesNo,
            () =>
            {
                popup.Hide();
                // BeginChange must read the settings before ApplyLength alters them. The deletion
                // stays inside the same change, so cell edits recorded meanwhile join the length
                // in one step.
                BeginChange();
                ApplyLength();
                placement.DeleteAllExtraneousBlocks();
                EndChange();
            },
            () =>
            {
                popup.Hide();
                // Declining drops the pending length and puts the committed one back in the field.
                newLevelLength = LevelLength;
                levelLengthField?.SetTextWithoutNotify(LevelLength.ToString(CultureInfo.InvariantCulture));
                UpdateFloor();
            });
        popup.Show();
    }

    private void ApplyLength()
    {
        // Shows the clamped number in place of what was typed, without raising the field's change
        // event.
        levelLengthField?.SetTextWithoutNotify(newLevelLength.ToString(CultureInfo.InvariantCulture));
        if (LevelLength != newLevelLength)
        {
            LevelLength = newLevelLength;
            MarkEdited();
        }
        UpdateFloor();
    }

    /// <summary>
    /// Scales by the committed LevelLength, not the pending one, so typing alone does not resize
    /// the floor or grid.
    /// </summary>
    public void UpdateFloor()
    {
        var scale = new Vector3(21f, 1f, LevelLength);
        if (floor is not null)
        {
            floor.transform.localScale = scale;
        }
        if (grid is not null)
        {
            grid.transform.localScale = scale;
        }
    }

    public void UpdateBuilderThemeElements()
    {
        if (floor?.GetComponent<MeshRenderer>() is { } floorRenderer)
        {
            floorRenderer.sharedMaterial = GlobalManager.GetThemeMaterial(LevelTheme);
        }
        // The theme id serves as a list index here; the bound check keeps an id past the end from
        // throwing.
        if (grid?.GetComponent<MeshRenderer>() is { } gridRenderer && LevelTheme < ResourceManager.Themes.Count)
        {
            gridRenderer.material!.SetColor("GridColour", ResourceManager.Themes[LevelTheme].editorGridColour);
        }
        if (GlobalManager.FindTheme(LevelTheme) is { } theme)
        {
            theme.ApplyToScene(Camera.main);
        }
    }
}
