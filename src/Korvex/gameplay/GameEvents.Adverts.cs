namespace Korvex;

public sealed partial class GameEvents
{
    // The advert calls of a play. Desktop builds show no adverts, and the phone builds' advert manager is not
    // in the game yet; these are where it is called from once it is.

    private static void CountPlayForAdvert()
    {
    }

    private static void RequestBannerAdvert()
    {
    }

    private static void HideBannerAdvert()
    {
    }
}
