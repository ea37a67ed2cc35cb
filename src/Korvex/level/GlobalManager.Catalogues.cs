using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>The block, theme and material lookups over the published catalogues.</summary>
public static partial class GlobalManager
{
    /// <summary>The display mesh of the first block type with this id.</summary>
    public static Mesh GetObjectMesh(byte id) => GetBlockType(id).mesh;

    /// <summary>The collision mesh of the first block type with this id, or its display mesh when it has none.</summary>
    public static Mesh GetObjectCollisionMesh(byte id)
    {
        var t = GetBlockType(id);
        return t.collisionMesh ?? t.mesh;
    }

    /// <summary>The theme's material for opaque or transparent blocks, with the advanced shaders when they are on.</summary>
    public static Material GetMaterial(byte themeID, bool transparent)
    {
        var t = ThemeOf(themeID);
        return (UseAdvancedShaders, transparent) switch
        {
            (true, false) => t.advancedMaterialMap,
            (true, true) => t.advancedMaterialMapTransparent,
            (false, false) => t.basicMaterialMap,
            (false, true) => t.basicMaterialMapTransparent,
        };
    }

    /// <summary>The opaque material of the theme with this id.</summary>
    public static Material GetThemeMaterial(byte id) => GetMaterial(id, false);

    /// <summary>The material the builder shows placed blocks in: the current theme's opaque one, the same for every block.</summary>
    public static Material GetObjectMaterial(byte id) => GetThemeMaterial(CurrentThemeID);

    /// <summary>The first block type with this id in the published catalogue.</summary>
    public static BlockType GetBlockType(byte id)
    {
        foreach (var b in ResourceManager.BlockTypes)
        {
            if (b.id == id)
            {
                return b;
            }
        }
        throw new KeyNotFoundException($"no block type has id {id} (the catalogue holds {ResourceManager.BlockTypes.Count})");
    }

    /// <summary>The first theme with this id in the published catalogue, or null when there is none.</summary>
    public static ThemeScrObj? FindTheme(byte id)
    {
        foreach (var t in ResourceManager.Themes)
        {
            if (t.id == id)
            {
                return t;
            }
        }
        return null;
    }

    private static ThemeScrObj ThemeOf(byte id)
        => FindTheme(id) ?? throw new KeyNotFoundException($"no theme has id {id} (the catalogue holds {ResourceManager.Themes.Count})");
}
