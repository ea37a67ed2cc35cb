using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>The first scene: the name on a dark screen, then the menu.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        var title = new Entity("Title");
        var t = title.AddComponent<Text>();
        t.text = "KORVEX";
        t.fontSize = 160f;
        t.bold = true;
        t.anchor = new Vector2(0.5f, 0.5f);
        t.pivot = new Vector2(0.5f, 0.5f);
        t.color = Color.Html("#F2F5FF");

        var tagline = new Entity("Tagline");
        var tl = tagline.AddComponent<Text>();
        tl.text = "run the lane";
        tl.fontSize = 40f;
        tl.anchor = new Vector2(0.5f, 0.5f);
        tl.pivot = new Vector2(0.5f, 0.5f);
        tl.offset = new Vector2(0f, 120f);
        tl.color = Color.Html("#8FA3D9");

        var splash = new Entity("Splash");
        splash.AddComponent<SplashTransition>().delay = 1.5f;

        // Sound and the remote tuning values live for the whole run; the first scene sets them up.
        AudioManagerSetup.Create();
        var remoteConfig = new Entity("RemoteConfigManager");
        remoteConfig.AddComponent<RemoteConfigManager>();
        Entity.DontDestroyOnLoad(remoteConfig);

        GameScenes.AddFpsCounter();
    }
}
