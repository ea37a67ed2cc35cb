using System.Collections;
using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Shows a full-screen advert after every so many finished plays (the remote configuration's
/// <see cref="RemoteConfigManager.GamesPerAdvert"/>) and the banner when the play flow asks for it.
/// </summary>
public sealed class AdvertManager : Component
{
    public static AdvertManager? Instance;

    /// <summary>The advert service the manager talks to; the house adverts unless a test puts another in.</summary>
    public static IAdvertLayer Layer = new HouseAdvertLayer();

    private int deathCounter;

    // One wait per placement: a second request while the first still waits would show the same advert twice.
    private readonly HashSet<string> waiting = [];
    private Routine? bannerWait;

    /// <summary>The calls counted since the last full-screen advert.</summary>
    public int DeathCounter => deathCounter;

    protected override void Awake()
    {
        if (Instance is { IsAlive: true } && Instance != this)
        {
            Entity.Destroy(entity);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        Layer.Initialize(AdvertSettings.GameId);
        Layer.SetBannerPosition(BannerPosition.Center);
        Layer.Load(AdvertSettings.BannerPlacementId);
        Layer.Load(AdvertSettings.VideoPlacementId);
        Layer.HideBanner();
        CheckCounterAndShowAd();
    }

    protected override void OnDisable() => waiting.Clear();

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void CheckCounterAndShowAd()
    {
        // At or past the interval rather than exactly on it: a lower interval served while the count is already
        // beyond it would otherwise leave the count growing for ever and no advert shown again.
        var interval = RemoteConfigManager.GamesPerAdvert;
        if (interval >= 1 && deathCounter + 1 >= interval)
        {
            StartRoutine(WaitForAd(AdvertSettings.VideoPlacementId));
            deathCounter = 0;
        }
        else
        {
            deathCounter++;
        }
    }

    public void ShowBannerAd()
    {
        if (!waiting.Contains(AdvertSettings.BannerPlacementId))
        {
            bannerWait = StartRoutine(WaitForBannerAd());
        }
    }

    /// <summary>Hides the banner at once; one still waiting to become ready is not shown later either.</summary>
    public void HideBannerAd()
    {
        StopRoutine(bannerWait);
        bannerWait = null;
        waiting.Remove(AdvertSettings.BannerPlacementId);
        Layer.HideBanner();
    }

    public IEnumerator WaitForAd(string placementID) =>
        WaitUntilReady(placementID, "Waiting for advert to become available...", "Showing advert!", Layer.Show);

    public IEnumerator WaitForBannerAd() =>
        WaitUntilReady(AdvertSettings.BannerPlacementId, "Waiting for banner advert to become available...", "Showing banner advert!", Layer.ShowBanner);

    // Real time: the banner is asked for while paused, where game time stands still.
    private IEnumerator WaitUntilReady(string placement, string waitingLine, string showingLine, Action<string> show)
    {
        if (!waiting.Add(placement))
        {
            yield break;
        }
        Log.Info(waitingLine);
        while (!Layer.IsReady(placement))
        {
            yield return new WaitForSecondsRealtime(0.25f);
        }
        waiting.Remove(placement);
        Log.Info(showingLine);
        show(placement);
    }
}
