namespace Korvex;

/// <summary>
/// The advert service as the advert manager uses it: initialised once with the game's id, it preloads
/// placements, says whether one is ready, and shows full-screen adverts and a banner.
/// </summary>
public interface IAdvertLayer
{
    void Initialize(string gameId);

    void SetBannerPosition(BannerPosition position);

    void Load(string placementId);

    bool IsReady(string placementId);

    void Show(string placementId);

    void ShowBanner(string placementId);

    void HideBanner();
}
