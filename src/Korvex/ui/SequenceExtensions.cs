namespace Brenmoor.LucentUI;

public static class SequenceExtensions
{
    /// <summary>An element at a uniformly random position, or the default for an absent or empty sequence.</summary>
    public static T? GetRandomElement<T>(this IEnumerable<T>? elements)
    {
        if (elements is null)
        {
            return default;
        }
        var list = elements as IReadOnlyList<T> ?? elements.ToList();
        return list.Count == 0 ? default : list[Random.Shared.Next(list.Count)];
    }
}
