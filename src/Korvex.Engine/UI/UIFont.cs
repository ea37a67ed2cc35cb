using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// A font family of the interface, resolved to font files by weight (100–900) and italics. The files
/// come from the system's font packages; characters a face lacks fall back to DejaVu Sans.
/// </summary>
public sealed class UIFont
{
    private const string InterFolder = "/usr/share/fonts/opentype/inter/";
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu/";

    private static readonly string[] InterWeights = ["Thin", "ExtraLight", "Light", "Regular", "Medium", "SemiBold", "Bold", "ExtraBold", "Black"];
    private static readonly Dictionary<string, FontFace?> Faces = [];
    private static readonly Lock FacesLock = new();

    private readonly Func<int, bool, string[]> candidates;

    private UIFont(string name, Func<int, bool, string[]> candidates)
    {
        this.name = name;
        this.candidates = candidates;
    }

    public string name { get; }

    /// <summary>Inter, the text face of the interface.</summary>
    public static UIFont Inter { get; } = new("Inter", (weight, italic) =>
    {
        var w = InterWeights[Math.Clamp((int)MathF.Round(weight / 100f) - 1, 0, 8)];
        var file = italic ? (w == "Regular" ? "Italic" : w + "Italic") : w;
        return [InterFolder + "Inter-" + file + ".otf", .. DejaVu!.candidates(weight, italic)];
    });

    /// <summary>The Material Design icon font; icons are characters of the private-use area.</summary>
    public static UIFont MaterialIcons { get; } = new("Material Icons", (_, _) =>
        ["/usr/share/fonts/truetype/material-design-icons-iconfont/MaterialIcons-Regular.ttf"]);

    public static UIFont DejaVu { get; } = new("DejaVu Sans", (weight, italic) =>
    {
        var bold = weight >= 600;
        var file = (bold, italic) switch
        {
            (true, true) => "DejaVuSans-BoldOblique",
            (true, false) => "DejaVuSans-Bold",
            (false, true) => "DejaVuSans-Oblique",
            _ => weight <= 200 ? "DejaVuSans-ExtraLight" : "DejaVuSans",
        };
        return [DejaVuFolder + file + ".ttf", DejaVuFolder + "DejaVuSans.ttf"];
    });

    /// <summary>The face to draw with at this weight and slant: the first file that loads, or null when none does.</summary>
    public FontFace? Resolve(int weight, bool italic)
    {
        foreach (var path in candidates(weight, italic))
        {
            var f = GetFace(path);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>The face that draws characters missing from the others.</summary>
    public static FontFace? Fallback(int weight, bool italic) => DejaVu.Resolve(weight, italic);

    /// <summary>Loads a face once per process; a missing or broken file is reported once and yields null.</summary>
    public static FontFace? GetFace(string path)
    {
        lock (FacesLock)
        {
            if (Faces.TryGetValue(path, out var f))
            {
                return f;
            }
            try
            {
                f = File.Exists(path) ? FontFace.Load(path) : null;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"font {path} could not be read: {e.Message}");
                f = null;
            }
            Faces[path] = f;
            return f;
        }
    }

    public override string ToString() => name;
}
