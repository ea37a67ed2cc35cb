namespace Korvex.Engine.Rendering;

/// <summary>
/// The shaders the backend provides, by name, and the process-wide (global) shader keywords that
/// every material sees in addition to its own.
/// </summary>
public static class Shader
{
    /// <summary>Lit by the main light, ambient colour and fog; float "Opacity", keywords "CLOSE_FADE_ON" and "VERTEX_DISPLACEMENT_ON".</summary>
    public const string Lit = "Korvex/Lit";

    /// <summary>The lit shader drawn blended, after the opaque objects, farthest first.</summary>
    public const string LitTransparent = "Korvex/LitTransparent";

    /// <summary>The builder's grid lines on a plane, colour "GridColour".</summary>
    public const string Grid = "Korvex/Grid";

    /// <summary>A gradient sky with a sun: colours "SkyTop", "SkyHorizon", "SkyBottom", "SunColour", float "SunSize", "Stars".</summary>
    public const string Sky = "Korvex/Sky";

    /// <summary>Soft round billboards, coloured per particle; float "Additive" chooses the blending.</summary>
    public const string Particle = "Korvex/Particle";

    /// <summary>Unlit colour (and vertex colour); for lines and effects.</summary>
    public const string Unlit = "Korvex/Unlit";

    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    /// <summary>Grows with every change of the global keywords.</summary>
    public static int globalKeywordVersion { get; private set; }

    public static void EnableKeyword(string keyword)
    {
        if (GlobalKeywords.Add(keyword))
        {
            globalKeywordVersion++;
        }
    }

    public static void DisableKeyword(string keyword)
    {
        if (GlobalKeywords.Remove(keyword))
        {
            globalKeywordVersion++;
        }
    }

    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    public static IReadOnlyCollection<string> globalKeywords => GlobalKeywords;

    /// <summary>Clears every global keyword (a fresh run, tests).</summary>
    public static void ResetGlobalKeywords()
    {
        GlobalKeywords.Clear();
        globalKeywordVersion++;
    }
}
