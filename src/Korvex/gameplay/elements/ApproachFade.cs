namespace Korvex;

/// <summary>
/// The distance rule shared by sliding and crushing blocks: they wake up when the player comes near and go
/// to sleep again once the player has left them behind.
/// </summary>
public static class ApproachFade
{
    /// <summary>
    /// True when the player is close enough along the lane: within <paramref name="rangeBehind"/> while the
    /// player has not reached the block, within <paramref name="rangeAhead"/> once past it. The distance is
    /// rounded to whole units first.
    /// </summary>
    public static bool IsActive(float playerZ, float blockZ, float rangeBehind, float rangeAhead)
    {
        var d = MathF.Round(MathF.Abs(playerZ - blockZ), MidpointRounding.ToEven);
        return playerZ < blockZ ? d <= rangeBehind : d <= rangeAhead;
    }

    /// <summary>
    /// The opacity to show after one more fade step from <paramref name="opacity"/>, or null once the block
    /// is already fully opaque. The last step is clamped to 1: adding 0.05 twenty times in single precision
    /// lands a hair above 1, and skipping that write would leave the block faintly see-through for good.
    /// </summary>
    public static float? Step(ref float opacity, float speed)
    {
        var before = opacity;
        opacity += speed;
        if (opacity <= 1f)
        {
            return opacity;
        }
        return before < 1f ? 1f : null;
    }
}
