namespace Korvex;

/// <summary>The game's ids with the advert service.</summary>
public static class AdvertSettings
{
    public const string GameId = "korvex";
    public const string BannerPlacementId = "banner";
    public const string VideoPlacementId = "video";
}
