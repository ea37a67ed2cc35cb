namespace Korvex;

/// <summary>How brightly a level is lit; set by light controllers through <see cref="EnvironmentManager"/>.</summary>
public enum LightLevel
{
    Dim = 0,
    Low = 1,
    Regular = 2,
}
