namespace Korvex.Tests.Frontend.Platform;

/// <summary>An advert service that records what it was asked to do; placements become ready when a test says so.</summary>
public sealed class RecordingAdvertLayer : IAdvertLayer
{
    public readonly List<string> calls = [];
    public readonly HashSet<string> ready = [];

    public int VideosShown => calls.Count(c => c == "show " + AdvertSettings.VideoPlacementId);

    public void Initialize(string gameId) => calls.Add("init " + gameId);

    public void SetBannerPosition(BannerPosition position) => calls.Add("position " + position);

    public void Load(string placementId) => calls.Add("load " + placementId);

    public bool IsReady(string placementId) => ready.Contains(placementId);

    public void Show(string placementId) => calls.Add("show " + placementId);

    public void ShowBanner(string placementId) => calls.Add("banner " + placementId);

    public void HideBanner() => calls.Add("hide banner");
}
