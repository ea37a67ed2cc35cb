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
        SceneManager.RegisterScene(SplashScene.Name, SplashScene.Build);
        SceneManager.RegisterScene(LucentUIScene.Name, LucentUIScene.Build);
        SceneManager.RegisterScene(GameScene.Name, GameScene.Build);
        SceneManager.RegisterScene(ContactSheetScene.Name, ContactSheetScene.Build);
    }

    internal static void AddFpsCounter()
    {
        if (!ShowFpsCounter)
        {
            return;
        }
        var fps = new Entity("FPSCounter");
        var text = fps.AddComponent<Text>();
        text.fontSize = 26f;
        text.anchor = new Vector2(0f, 0f);
        text.offset = new Vector2(24f, 20f);
        text.sortOrder = 1000;
        fps.AddComponent<FPSCounter>();
    }
}
