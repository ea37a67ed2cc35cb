/*
 * Holds single characters from the Unicode private use area as compile-time constants; they show
 * as icons only in text drawn with a font that gives these code points a glyph.
 */
namespace Brenmoor.LucentUI.Custom;

/// <summary>The icon-font characters of the play interface.</summary>
public static class PlayIcons
{
    public const string Pause = "\ue034";
    public const string Replay = "\ue042";
    public const string Timer = "\ue425";
    public const string Ghost = "\ue8f4";
    public const string GhostOff = "\ue8f5";
    public const string Gem = "\uead5";
    public const string Preview = "\uea3c";
    public const string Leave = "\ue879";
    public const string Failed = "\ue811";
    public const string Progress = "\ue566";
    public const string Problem = "\ue001";
}
