/*
 * Registers each scene with SceneManager as a name paired with a Build method, and supplies the
 * frame-rate readout that scenes can share. RegisterAll passes the Build methods as delegates and
 * calls none of them itself. AddFpsCounter reads ShowFpsCounter when it is called, so setting the
 * flag afterwards does not add the readout to a scene that is already built.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The game's scenes in build order, and pieces every scene shares.</summary>
public static class GameScenes
{
    /// <summary>When set, every scene shows the frame-rate readout.</summary>
    public static bool ShowFpsCounter { get; set; }

    /// <summary>Registers every scene; the splash comes first so it is what the program starts with.</summary>
    public static void RegisterAll()
    {
        Brenmoor.LucentUI.LucentUIBase.Init();
        SceneManager.RegisterScene(SplashScene.Name, SplashScene.Build);
        SceneManager.RegisterScene(LucentUIScene.Name, LucentUIScene.Build);
        SceneManager.RegisterScene(GameScene.Name, GameScene.Build);
        SceneManager.RegisterScene(LevelBuilderScene.Name, LevelBuilderScene.Build);
        SceneManager.RegisterScene(TutorialScene.Name, TutorialScene.Build);
        // The scenes from here on are registered by name but kept out of the build order that
        // begins with the splash.
        SceneManager.RegisterScene(ContactSheetScene.Name, ContactSheetScene.Build, inBuildOrder: false);
        SceneManager.RegisterScene(RenderBenchmarkScene.Name, RenderBenchmarkScene.Build, inBuildOrder: false);
        SceneManager.RegisterScene(GalleryScene.Name, GalleryScene.Build, inBuildOrder: false);
        SceneManager.RegisterScene(OnlinePanelsScene.Name, OnlinePanelsScene.Build, inBuildOrder: false);
    }

    internal static void AddFpsCounter()
    {
        if (!ShowFpsCounter)
        {
            return;
        }
        // Order 1000 keeps the readout above canvases with lower orders, such as the builder's at
        // 0.
        var canvas = UIElements.CreateCanvas("FPSCounterCanvas", sortingOrder: 1000);
        var rt = UIElements.CreateRect("FPSCounter", canvas.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(260f, 80f));
        var text = UIElements.AddText(rt, "", 26f, Color.white, TextAnchor.UpperLeft, 600);
        text.font = UIFont.Inter;
        rt.entity.AddComponent<FPSCounter>();
    }
}
