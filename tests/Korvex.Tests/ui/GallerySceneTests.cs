/*
 * Loads the gallery scene on a headless host and checks that its keys work the popup and the
 * theme, and that its board shows the widgets in fixed looks.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Hosting;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex.Tests.UI;

public class GallerySceneTests
{
    /// <summary>
    /// Scenes must be registered before one can be loaded by name. At 0.02 s a frame, a simulated
    /// second is 50 frames. The caller disposes the host.
    /// </summary>
    private static HeadlessHost LoadGallery()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        GlobalManager.Initialise(GlobalManager.DefaultServerBaseAddress, GlobalManager.DefaultServerBaseAddress, host.StorageFolder);
        GameScenes.RegisterAll();
        host.LoadScene(GalleryScene.Name);
        return host;
    }

    [Fact]
    public void GalleryBuildsAndItsKeysDriveTheContainers()
    {
        using var host = LoadGallery();
        host.RunSeconds(1.5f);
        var popup = Entity.FindObjectOfType<GalleryDirector>()!.popupA!;
        host.TapKey(Key.Q);
        host.RunSeconds(1f);
        Assert.Equal(State.Shown, popup.currentState);
        // Full scale on each element shows that the opening transition has finished, not merely
        // begun.
        Assert.All(popup.GetTransitionableElements(), t => Assert.Equal(Vector3.One, t.transform.localScale));
        host.TapKey(Key.W);
        host.RunSeconds(1f);
        Assert.Equal(State.Hidden, popup.currentState);
        host.TapKey(Key.T);
        host.RunSeconds(1f);
        Assert.Equal(Theme.Dark, LucentUIManager.Instance!.Theme);
    }

    [Fact]
    public void TheGalleryHasEveryWidgetAndItsBoardPinsEachLook()
    {
        using var host = LoadGallery();
        host.RunSeconds(1f);
        Type[] kinds = [typeof(TextButton), typeof(IconButton), typeof(Checkbox), typeof(ToggleButton), typeof(Slider), typeof(Dropdown), typeof(Card), typeof(BlackoutPopup), typeof(TooltipObject), typeof(Tooltip), typeof(NavigationController)];
        // Compares exact types, and includes inactive objects because popups and tooltips may be
        // hidden.
        var present = Entity.FindObjectsOfType<Component>(includeInactive: true).Select(c => c.GetType()).ToHashSet();
        Assert.All(kinds, k => Assert.Contains(k, present));
        var board = Entity.FindObjectOfType<GalleryWidgetBoard>()!;
        var button = (TextButton)board.rows[0][2];
        // No pointer is pressed here, so the shrunken text proves that the board itself holds the
        // pressed look.
        Assert.Equal(button.textDownAmount, button.text!.transform.localScale.X, 3);
        Assert.All(board.rows, row => Assert.False(row[4].interactable));
    }
}
