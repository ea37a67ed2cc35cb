namespace Korvex.Desktop;

internal enum SettingKind
{
    /// <summary>A switch with no value on the command line ("--fullscreen"); true/false elsewhere.</summary>
    Flag,
    Text,
    Integer,
    Number,
    Path,
}
