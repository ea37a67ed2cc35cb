namespace Korvex;

/// <summary>Which interface variant of the menu a builder makes: mouse and keyboard, or touch.</summary>
public enum MenuVariant
{
    Desktop = 0,
    Mobile = 1,
}
