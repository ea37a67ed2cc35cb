namespace Korvex.Desktop;

/// <summary>One setting: its command-line name, environment variable, korvex.json key and meaning.</summary>
internal sealed record SettingDefinition(string Name, SettingKind Kind, string Help, string? ValueName = null, bool FromFile = true)
{
    public string Option => "--" + Name;

    public string EnvironmentVariable => "KORVEX_" + Name.Replace('-', '_').ToUpperInvariant();
}
