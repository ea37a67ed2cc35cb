using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// The authored catalogues, built once per process (meshes, materials and icons are generated in
/// code), and the resource manager that publishes them in a scene.
/// </summary>
public static class GameContent
{
    private static List<BlockType>? blocks;
    private static List<ThemeScrObj>? themes;
    private static List<AudioScrObj>? audios;

    public static List<BlockType> BlockTypes => blocks ??= BlockCatalogue.Create();

    public static List<ThemeScrObj> Themes => themes ??= ThemeCatalogue.Create();

    public static List<AudioScrObj> Audios => audios ??= SoundtrackCatalogue.Create();

    /// <summary>Adds a <see cref="ResourceManager"/> holding the game's catalogues to an entity; it publishes them at once.</summary>
    public static ResourceManager AddResourceManager(Entity entity)
    {
        var rm = entity.AddComponent<ResourceManager>();
        rm.blockTypes = BlockTypes;
        rm.themes = Themes;
        rm.audios = Audios;
        // The component published its empty lists when it was added; publish the filled ones.
        rm.Publish();
        return rm;
    }
}
