using Brenmoor.LucentUI;

namespace Korvex;

/// <summary>The gallery's settings widgets that its keys and top bar drive, and its keyboard ring in order.</summary>
public sealed class GallerySettings
{
    public Checkbox darkTheme = null!;
    public Checkbox transparency = null!;
    public Checkbox animations = null!;
    public List<InteractableElement> stops = [];
}
