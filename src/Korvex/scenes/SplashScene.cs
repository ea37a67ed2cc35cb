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
        var canvas = UIElements.CreateCanvas("SplashCanvas");
        var root = canvas.transform;
        var title = UIElements.CreateRect("Title", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1600f, 220f));
        UIElements.AddText(title, "KORVEX", 160f, Color.Html("#F2F5FF"), TextAnchor.MiddleCenter, 800);

        var tagline = UIElements.CreateRect("Tagline", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(1200f, 60f));
        UIElements.AddText(tagline, "run the lane", 40f, Color.Html("#8FA3D9"), TextAnchor.MiddleCenter);

        var splash = new Entity("Splash");
        splash.AddComponent<SplashTransition>().delay = 1.5f;

        // Sound and the remote tuning values live for the whole run; the first scene sets them up.
        AudioManagerSetup.Create();
        var remoteConfig = new Entity("RemoteConfigManager");
        remoteConfig.AddComponent<RemoteConfigManager>();
        Entity.DontDestroyOnLoad(remoteConfig);
        var courier = new Entity("PlayReportCourier");
        courier.AddComponent<PlayReportCourier>();
        Entity.DontDestroyOnLoad(courier);

        PlatformServices.Ensure();
        GameScenes.AddFpsCounter();
    }
}
