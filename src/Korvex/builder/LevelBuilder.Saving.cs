using System.Collections;
using Korvex;
using Korvex.Engine.Core;

namespace Brenmoor.LucentUI.Custom;

public sealed partial class LevelBuilder
{
    /// <summary>The blocks of the scene as a level, positions rounded to the grid (ties to even).</summary>
    public Level BuildLevel()
    {
        var level = new Level
        {
            theme = LevelTheme,
            audioStyle = LevelSoundtrack,
            length = (short)LevelLength,
            jumping = EnableJumping,
        };
        var tiles = new List<LevelTile>();
        foreach (var (_, block) in placement?.objects ?? [])
        {
            var p = block.transform.position;
            var b = block.GetComponent<BuilderBlock>()!;
            tiles.Add(new LevelTile(b.blockID,
                (sbyte)MathF.Round(p.X, MidpointRounding.ToEven),
                (byte)MathF.Round(p.Y, MidpointRounding.ToEven),
                (short)MathF.Round(p.Z, MidpointRounding.ToEven),
                TileProperties.From(b.data)));
        }
        level.tiles = [.. tiles];
        return level;
    }

    /// <summary>
    /// Writes the work-in-progress file, then keeps it on the server; <paramref name="onComplete"/> runs once
    /// both are done. A player who is not signed in has only the file, and goes on with it. A level the
    /// server would refuse is still written to the device, but neither sent nor continued with.
    /// </summary>
    public void SaveLevelToFile(Action? onComplete)
    {
        if (uploading)
        {
            // A second click while the first save waits for the server would create the level on the server twice.
            Log.Info("A save is already on its way to the server");
            return;
        }
        var level = BuildLevel();
        try
        {
            DataStructures.SerializeLevel(level, GlobalManager.CurrentWIPLevel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving {GlobalManager.CurrentWIPLevel}: {e.Message}");
            ShowMessage("Could not save", "The level could not be written to this device: " + e.Message, BlackoutPopupSeverity.Error);
            return;
        }
        LevelSerializationEngine = LevelSerializationEngine.Lightning;
        WipLevelNotes.Write();
        if (LevelValidator.Problem(level, LevelName ?? "") is { } problem)
        {
            SetSaveState(SaveState.SavedLocally);
            ShowMessage("Missing info", "Your level is saved on this device. Before it can go any further: " + problem, BlackoutPopupSeverity.Error);
            return;
        }
        if (!GlobalManager.IsLoggedIn)
        {
            SetSaveState(SaveState.SavedLocally);
            if (saveStateText is not null)
            {
                saveStateText.text = "Saved on this device · sign in to keep it online and publish";
            }
            onComplete?.Invoke();
            return;
        }
        uploading = true;
        SetSaveState(SaveState.Saving);
        StartRoutine(RunUpload(UploadWIPLevel,
            () =>
            {
                SetSaveState(SaveState.Saved);
                WipLevelNotes.Write();
                onComplete?.Invoke();
            },
            () =>
            {
                SetSaveState(SaveState.SavedLocally);
                ShowMessage("Server Error", "Your level is saved on this device, but the server did not keep a copy: " + lastUploadError, BlackoutPopupSeverity.Error);
            }));
    }

    /// <summary>Runs one upload with the save guard up, then says how it went.</summary>
    private IEnumerator RunUpload(Func<Action, IEnumerator> upload, Action onAccepted, Action onRefused)
    {
        uploading = true;
        var accepted = false;
        try
        {
            yield return upload(() => accepted = true);
        }
        finally
        {
            uploading = false;
        }
        (accepted ? onAccepted : onRefused)();
    }

    public void Save() => SaveLevelToFile(null);

    public void SaveAndExit() => SaveLevelToFile(() => SceneManager.LoadSceneAsync(LucentUIScene.Name));
}
