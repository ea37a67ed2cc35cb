namespace Brenmoor.LucentUI;

/// <summary>An edge of the screen that containers slide from or to.</summary>
public enum Direction
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
}
