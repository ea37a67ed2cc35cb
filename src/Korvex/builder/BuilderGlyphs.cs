/*
 * Names one-character strings that the icon font draws as pictures; the pickers hand Landscape and
 * MusicNote to a button as its icon and show a check mark instead on the current choice.
 */
namespace Brenmoor.LucentUI.Custom;

/// <summary>Characters of the icon font that only the builder's toolbar uses.</summary>
public static class BuilderGlyphs
{
    public const string MusicNote = "\ue405";
    public const string Landscape = "\ue3f7";
    public const string Save = "\ue161";
    public const string ExitToApp = "\ue879";
    public const string CloudUpload = "\ue2c6";
    public const string Layers = "\ue53b";
    public const string Straighten = "\ue41c";
    public const string Widgets = "\ue1bd";
    public const string Gesture = "\ue155";
    public const string MyLocation = "\ue55c";
    public const string Edit = "\ue3c9";
}
