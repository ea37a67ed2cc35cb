using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>
/// The advert layer of the desktop builds: house adverts only, no advert network. They show in the phone
/// interface variant, where a player expects adverts; the desktop interface never reports one ready.
/// </summary>
public sealed class HouseAdvertLayer : IAdvertLayer
{
    private static bool InPhoneInterface => LucentUIBase.LoadedUIMode == LucentUIBase.UIMode.Mobile;

    // The house adverts need no id; the position is taken by the banner's own layout, low and centred, so a
    // centred banner never sits over the pause screen's buttons.
    public void Initialize(string gameId) => _ = gameId;

    public void SetBannerPosition(BannerPosition position) => _ = position;

    public void Load(string placementId)
    {
        _ = placementId;
        HouseAdvert.Ensure().FetchFeatured();
    }

    public bool IsReady(string placementId)
    {
        _ = placementId;
        return InPhoneInterface && HouseAdvert.Instance is { IsAlive: true, fetched: true, featured: not null };
    }

    public void Show(string placementId)
    {
        _ = placementId;
        HouseAdvert.Instance?.ShowCard();
    }

    public void ShowBanner(string placementId)
    {
        _ = placementId;
        HouseAdvert.Instance?.ShowBanner();
    }

    public void HideBanner() => HouseAdvert.Instance?.HideBanner();
}
