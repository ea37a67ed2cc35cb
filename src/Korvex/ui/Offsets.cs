using System.Numerics;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI;

/// <summary>Where a rectangle sits off-screen towards a side: moved by its own height or width.</summary>
internal static class Offsets
{
    public static Vector2 For(Direction side, RectTransform rect)
    {
        var size = rect.size;
        return side switch
        {
            Direction.Top => new Vector2(0f, size.Y),
            Direction.Bottom => new Vector2(0f, -size.Y),
            Direction.Left => new Vector2(-size.X, 0f),
            Direction.Right => new Vector2(size.X, 0f),
            _ => Vector2.Zero,
        };
    }
}
