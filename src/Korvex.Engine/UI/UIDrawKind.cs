namespace Korvex.Engine.UI;

public enum UIDrawKind
{
    /// <summary>A rounded rectangle or sprite (colour, fill, outline).</summary>
    Shape = 0,

    /// <summary>A soft shadow of a rounded rectangle.</summary>
    Shadow = 1,

    /// <summary>The blurred scene inside a rounded rectangle.</summary>
    Blur = 2,

    /// <summary>Laid-out text.</summary>
    Text = 3,
}
