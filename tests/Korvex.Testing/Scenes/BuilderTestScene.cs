using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Tests;

namespace Korvex.Testing;

/// <summary>A test of the builder scene in the headless host, pointed at no server unless the test says otherwise.</summary>
public abstract class BuilderTestScene : KorvexTestScene
{
    protected BuilderTestScene()
    {
        OfflineGame.Configure(Host);
        Scene = new BuilderScene(Host);
    }

    protected BuilderScene Scene { get; }

    protected LevelBuilder Builder => Scene.Builder;

    protected LevelBuilderPlacement Placement => Scene.Placement;

    protected static BlackoutPopup Popup => LucentUIManager.Instance!.blackoutPopup!;

    protected static bool PopupShown => LucentUIManager.Instance?.blackoutPopup is { currentState: State.Shown };

    protected static string PopupText => (Popup.titleText?.text ?? "") + ": " + (Popup.contentText?.text ?? "");

    protected string ActiveScene => SceneManager.GetActiveScene().name;

    /// <summary>Runs until the named scene is the active one and has had a frame to start.</summary>
    protected void UntilScene(string name)
    {
        Until($"scene {name}", () => ActiveScene, n => n == name, 30);
        Frames(2);
    }
}
