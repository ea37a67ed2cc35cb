using Korvex.Engine.Core;

namespace Korvex;

/// <summary>
/// Makes the block, soundtrack and theme catalogues of its scene available to every scene: when it
/// is created it publishes its lists, in authored order, as the process-wide ones.
/// </summary>
public sealed class ResourceManager : Component
{
    public List<BlockType> blockTypes = [];
    public List<AudioScrObj> audios = [];
    public List<ThemeScrObj> themes = [];

    public static List<BlockType> BlockTypes { get; private set; } = [];
    public static List<AudioScrObj> Audios { get; private set; } = [];
    public static List<ThemeScrObj> Themes { get; private set; } = [];

    // Published on creation rather than at the start slot, so that components created alongside it
    // may read the catalogues from their own start.
    protected override void Awake() => Publish();

    public void Publish()
    {
        BlockTypes = blockTypes;
        Audios = audios;
        Themes = themes;
    }

    /// <summary>Forgets the published catalogues (tests).</summary>
    internal static void ResetPublished()
    {
        BlockTypes = [];
        Audios = [];
        Themes = [];
    }
}
