using Korvex.Engine.Core;

namespace Korvex;

/// <summary>The advert manager and the presence hooks, on one entity that lives for the whole run.</summary>
public static class PlatformServices
{
    public static void Ensure()
    {
        if (AdvertManager.Instance is { IsAlive: true } && DiscordController.Instance is { IsAlive: true })
        {
            return;
        }
        var e = new Entity("PlatformServices");
        Entity.DontDestroyOnLoad(e);
        if (AdvertManager.Instance is not { IsAlive: true })
        {
            e.AddComponent<AdvertManager>();
        }
        if (DiscordController.Instance is not { IsAlive: true })
        {
            e.AddComponent<DiscordController>();
        }
    }
}
