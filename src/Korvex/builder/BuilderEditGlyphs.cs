namespace Brenmoor.LucentUI.Custom;

/// <summary>Characters of the icon font for the builder's edit tools.</summary>
public static class BuilderEditGlyphs
{
    public const string Undo = "\ue166";
    public const string Redo = "\ue15a";
    public const string SelectAll = "\ue162";
    public const string Copy = "\ue14d";
    public const string Cut = "\ue14e";
    public const string Paste = "\ue14f";
    public const string Flip = "\ue3e8";
    public const string Delete = "\ue872";
    public const string Link = "\ue157";
}
