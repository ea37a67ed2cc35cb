using System.Collections;
using Korvex;
using Korvex.Engine.Core;

namespace Brenmoor.LucentUI.Custom;

public sealed partial class LevelBuilder
{
    /// <summary>Saves, then plays the level from its start in the play scene; leaving the play comes back here.</summary>
    public void SaveAndPreview() => SaveLevelToFile(() => StartPreview(null));

    /// <summary>
    /// Saves, then plays the level from the cell under the pointer (or the camera's focus) onwards. A run
    /// that starts part-way proves nothing about the whole level, so it leaves <see cref="IsCompletable"/> as it was.
    /// </summary>
    public void TestFromHere() => TestFrom(TestStartZ());

    public void TestFrom(float z) => SaveLevelToFile(() => StartPreview(Math.Clamp(z, 0f, LevelLength)));

    /// <summary>The lane distance a test from here starts at: the cell under the pointer, else the camera's focus.</summary>
    public float TestStartZ()
    {
        if (placement is not null && !placement.IsUIBlockingPointer()
            && placement.GetHitPoint(Color.cyan, LevelBuilderPlacement.HitPointType.Raw) is var p && p != LevelBuilderPlacement.ErrorVector)
        {
            return p.Z;
        }
        return cameraRig is not null ? MathF.Round(cameraRig.transform.position.Z) : 0f;
    }

    private void StartPreview(float? startDistance)
    {
        ReturnView = cameraRig?.CurrentView();
        Generator.IsEditorPreview = true;
        Generator.CurrentLevelID = -1;
        Generator.CurrentLevelName = LevelName ?? "";
        // Signed out, the account name reads "NULL"; the card would say "by NULL".
        Generator.CurrentLevelAuthor = GlobalManager.IsLoggedIn ? GlobalManager.Username : "you";
        Generator.Engine = LevelSerializationEngine.Lightning;
        Generator.PlayFilePath = null;
        LevelGenerator.IsEditorPreview = true;
        LevelGenerator.CurrentLevelID = -1;
        LevelGenerator.CurrentLevelName = Generator.CurrentLevelName;
        LevelGenerator.CurrentLevelAuthor = Generator.CurrentLevelAuthor;
        LevelGenerator.Engine = LevelSerializationEngine.Lightning;
        LevelGenerator.IsJumpingEnabled = EnableJumping;
        CreateNewLevel = false;
        GameScene.StartDistance = startDistance;
        var completableBefore = IsCompletable;
        Generator.OnExit = () =>
        {
            GameScene.StartDistance = null;
            if (startDistance is not null)
            {
                IsCompletable = completableBefore;
            }
            SceneManager.LoadSceneAsync(LevelBuilderScene.Name);
        };
        SceneManager.LoadSceneAsync(GameScene.Name);
    }

    // ----- theme change -----

    public void SelectTheme(ThemeScrObj theme)
    {
        Log.Info("Selected theme " + theme.name);
        BeginChange();
        LevelTheme = theme.id;
        GlobalManager.CurrentThemeID = LevelTheme;
        EndChange();
        MarkEdited();
        SaveLevelToFile(() => StartRoutine(DeconstructLevel(() =>
        {
            LoadLevelFromFile();
            themePopup?.Hide();
            UpdateBuilderThemeElements();
            MarkPicked();
        })));
    }

    public IEnumerator DeconstructLevel(Action onComplete)
    {
        var container = placement?.levelContainer;
        if (container is null)
        {
            onComplete();
            yield break;
        }
        placement!.RemoveAll();
        while (container.transform.childCount > 0)
        {
            Log.Info($"Waiting... {container.transform.childCount}");
            yield return null;
        }
        onComplete();
    }

    public void SelectSoundtrack(AudioScrObj soundtrack)
    {
        Log.Info("Selected soundtrack " + soundtrack.name);
        if (LevelSoundtrack != soundtrack.id)
        {
            LevelSoundtrack = soundtrack.id;
            MarkEdited();
            MarkPicked();
        }
        soundtrackPopup?.Hide();
    }
}
