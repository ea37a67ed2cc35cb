/*
 * Plays through the sample level list with simulated keys: it loads the menu scene, starts a level
 * by number key or by arrows and Enter, and checks the level name and the state left after
 * leaving. The constructor configures the offline game on a new host, and Dispose resets the
 * process state because the current level and the time scale are static.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Testing;

namespace Korvex.Tests.Frontend;

public sealed class SampleLevelMenuTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SampleLevelMenuTests() => OfflineGame.Configure(host);

    public void Dispose()
    {
        host.Dispose();
        ProcessState.Reset();
    }

    [Fact]
    public void TheShippedLevelsAreListedInOrderWithTheirNames()
    {
        var levels = SampleLevels.Load();
        Assert.True(levels.Count >= 5);
        Assert.All(levels, l => Assert.True(File.Exists(l.path), l.path));
        Assert.Equal(("Moss Garden", "Korvex"), SampleLevels.TitleOf(levels[1].path));
        Assert.Equal(("custom", "a level file"), SampleLevels.TitleOf(Path.Combine(host.StorageFolder, "custom.level")));
    }

    [Fact]
    public void ANumberKeyPlaysThatLevelAndLeavingItComesBackWithoutTouchingTheWipLevel()
    {
        host.LoadScene(LucentUIScene.Name);
        host.RunFrame();
        // The keys count from 1 and the list from 0, so Digit2 starts the level at index 1, Moss
        // Garden.
        host.TapKey(Key.Digit2);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == GameScene.Name, 10));
        Assert.Equal("Moss Garden", Generator.CurrentLevelName);
        host.RunFrames(5);
        host.TapKey(Key.Escape);
        var flow = Entity.FindObjectOfType<GameEvents>()!;
        Assert.True(flow.isPaused);
        flow.transform.Find("PauseScreen")!.Find("Surface")!.Find("Leave")!.entity.GetComponent<Brenmoor.LucentUI.Button>()!.OnClick();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == LucentUIScene.Name, 10));
        // Pausing stops the clock, so leaving from the pause screen must set the scale back to 1
        // or the menu would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(Generator.PlayFilePath);
        Assert.False(File.Exists(GlobalManager.CurrentWIPLevel));
    }

    [Fact]
    public void ArrowsMoveTheSelectionAroundAndEnterPlaysIt()
    {
        host.LoadScene(LucentUIScene.Name);
        host.RunFrame();
        var menu = Entity.FindObjectOfType<SampleLevelMenu>()!;
        // The selection starts at 0, so one step up wraps to the last level.
        host.TapKey(Key.UpArrow);
        Assert.Equal(menu.levels.Count - 1, menu.selected);
        host.TapKey(Key.DownArrow);
        // From the last row, the first Down wraps to 0 and this one reaches 1.
        host.TapKey(Key.DownArrow);
        Assert.Equal(1, menu.selected);
        Assert.Equal(menu.selectedColour, menu.rows[1].color);
        Assert.Equal(menu.rowColour, menu.rows[0].color);
        host.TapKey(Key.Enter);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == GameScene.Name, 10));
        Assert.Equal(menu.levels[1].name, Generator.CurrentLevelName);
    }
}
