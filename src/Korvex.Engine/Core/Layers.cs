/*
 * Keeps one process-wide table of 32 layer names, indexed by layer number, and translates between
 * names and numbers. Lookups report a miss with -1 or an empty string instead of throwing, while
 * Define rejects an index out of range.
 */
namespace Korvex.Engine.Core;

/// <summary>The 32 named layers that cameras, raycasts and collisions filter on.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private static readonly string[] Names = CreateDefaults();

    private static string[] CreateDefaults()
    {
        var names = new string[Count];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        // Unnamed slots such as 3 hold an empty string, not null.
        for (var i = 0; i < Count; i++)
        {
            names[i] ??= "";
        }
        return names;
    }

    /// <summary>Names a free layer; the game defines its own layers once at start-up.</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "a layer is 0 to 31");
        }
        Names[index] = name;
    }

    /// <summary>
    /// The length test keeps an empty name from matching an unnamed slot. A name defined twice
    /// gives its lowest index.
    /// </summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name) is var i && i >= 0 && name.Length > 0 ? i : -1;

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : "";
}
