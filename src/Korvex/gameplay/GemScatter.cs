namespace Korvex;

/// <summary>Where the gems of a level go: random free columns of the course, each gem on top of whatever stands there.</summary>
public static class GemScatter
{
    public const int LaneHalfWidth = 10;

    /// <summary>
    /// How many gems a bound of <paramref name="maxGems"/> gives: 1 ≤ n &lt; bound, none below a bound of 2, and
    /// never more than the course has free columns (a short, dense level would otherwise search for ever).
    /// </summary>
    public static int Count(Random random, int maxGems, int closestPoint, int furthestPoint)
    {
        var columns = (long)(2 * LaneHalfWidth + 1) * Math.Max(0, furthestPoint - closestPoint);
        if (maxGems < 2 || columns == 0)
        {
            return 0;
        }
        return (int)Math.Min(random.Next(1, maxGems), columns);
    }

    /// <summary>Draws <paramref name="count"/> gem positions; their columns are appended to <paramref name="gemPositions"/>.</summary>
    public static List<(int x, int y, int z)> Place(Random random, int count, int closestPoint, int furthestPoint,
        HashSet<(int x, int y, int z)> usedPositions, List<(int x, int z)> gemPositions)
    {
        var taken = new HashSet<(int x, int z)>(gemPositions);
        var placed = new List<(int x, int y, int z)>(count);
        for (var i = 0; i < count; i++)
        {
            int x, z;
            do
            {
                x = random.Next(-LaneHalfWidth, LaneHalfWidth + 1);
                z = random.Next(closestPoint, furthestPoint);
            }
            while (taken.Contains((x, z)));
            var y = 0;
            while (usedPositions.Contains((x, y, z)))
            {
                y++;
            }
            taken.Add((x, z));
            gemPositions.Add((x, z));
            placed.Add((x, y, z));
        }
        return placed;
    }
}
