/*
 * Names icon glyphs as one-character strings, to be used as the text of an element drawn with the
 * matching icon font. The values lie in Unicode's private use area (U+E000 to U+F8FF), which has
 * no standard meaning, so another font shows a blank, a box or an unrelated glyph.
 */
namespace Brenmoor.LucentUI;

/// <summary>Characters of the Material Design icon font that the interface uses.</summary>
public static class MaterialIcon
{
    /// <summary>
    /// Constants are copied into the assemblies that use them, so a changed value reaches those
    /// only when they are rebuilt. The list is not sorted by code.
    /// </summary>
    public const string Settings = "\ue8b8";
    public const string DarkMode = "\ue51c";
    public const string LightMode = "\ue518";
    public const string Home = "\ue88a";
    public const string Person = "\ue7fd";
    public const string ArrowBack = "\ue5c4";
    public const string ChevronRight = "\ue5cc";
    public const string Close = "\ue5cd";
    public const string Notifications = "\ue7f4";
    public const string Search = "\ue8b6";
    public const string Star = "\ue838";
    public const string Favorite = "\ue87d";
    public const string PlayArrow = "\ue037";
    public const string BlurOn = "\ue3a5";
    public const string Animation = "\ue71c";
    public const string Palette = "\ue40a";
    public const string Check = "\ue5ca";
    public const string Info = "\ue88e";
    public const string Build = "\ue869";
    public const string Cloud = "\ue2bd";
    public const string Lock = "\ue897";
    public const string Mail = "\ue158";
    public const string Bolt = "\uea0b";
    public const string Flag = "\ue153";
    public const string ExpandMore = "\ue5cf";
    public const string ArrowUpward = "\ue5d8";
    public const string Block = "\ue14b";
    public const string VolumeUp = "\ue050";
    public const string Language = "\ue894";
    public const string Speed = "\ue9e4";
    public const string Tune = "\ue429";
    public const string Hd = "\ue052";
    public const string Vibration = "\ue62d";
    public const string Warning = "\ue002";
    /// <summary>
    /// The lowest code of the private use area, a real character and not an empty marker.
    /// </summary>
    public const string Error = "\ue000";
}
