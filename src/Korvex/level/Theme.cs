namespace Korvex;

/// <summary>The interface colour theme.</summary>
public enum Theme
{
    Light = 0,
    Dark = 1,
}
