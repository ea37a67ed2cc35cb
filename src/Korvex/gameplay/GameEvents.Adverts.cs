/*
 * Forwards advert requests from pausing, resuming, retrying and attempt endings to the advert
 * manager, doing nothing while its instance is null.
 */
namespace Korvex;

public sealed partial class GameEvents
{
    private static void CountPlayForAdvert() => AdvertManager.Instance?.CheckCounterAndShowAd();

    private static void RequestBannerAdvert() => AdvertManager.Instance?.ShowBannerAd();

    private static void HideBannerAdvert() => AdvertManager.Instance?.HideBannerAd();
}
