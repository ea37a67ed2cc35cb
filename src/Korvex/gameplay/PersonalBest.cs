using System.Numerics;

namespace Korvex;

/// <summary>
/// A player's best on one level: the furthest progress reached (0 to 1), the quickest finishing time in seconds
/// (null before the first finish) and the route of that quickest run, one position every <see cref="sampleGap"/>
/// seconds of game time from the start of the attempt.
/// </summary>
public sealed record PersonalBest(float bestProgress, float? bestTime, float sampleGap, Vector3[] path)
{
    public static readonly PersonalBest None = new(0f, null, 0f, []);
}
