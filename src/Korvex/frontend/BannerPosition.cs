namespace Korvex;

/// <summary>Where the advert layer puts its banner.</summary>
public enum BannerPosition
{
    TopCenter,
    Center,
    BottomCenter,
}
