namespace Korvex;

/// <summary>The level a house advert promotes.</summary>
public sealed record FeaturedLevel(string name, string author, int length, bool certified)
{
    /// <summary>
    /// The level to feature from the server's list: certified and phone-friendly first, as the house advert only
    /// shows in the phone interface; none from an empty list.
    /// </summary>
    public static FeaturedLevel? Pick(IReadOnlyList<BrowserLevel> levels)
    {
        var best = levels.Where(l => !string.IsNullOrWhiteSpace(l.name))
            .OrderByDescending(l => l.certified && l.mobileFriendly)
            .ThenByDescending(l => l.certified)
            .ThenByDescending(l => l.mobileFriendly)
            .FirstOrDefault();
        return best is null ? null : new FeaturedLevel(best.name!, best.username ?? "", best.length, best.certified);
    }

    /// <summary>Offline, the first level that ships with the game stands in.</summary>
    public static FeaturedLevel? Shipped(IReadOnlyList<SampleLevel> levels) =>
        levels is [var first, ..] ? new FeaturedLevel(first.name, first.author, first.length, true) : null;
}
