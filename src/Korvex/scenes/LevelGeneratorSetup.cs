using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The play scene's whole-level generator with its templates: the scene's other choice
/// of generator, next to the chunked one with its chunk updater.
/// </summary>
public static class LevelGeneratorSetup
{
    /// <summary>How quickly the bar catches up with the player: about a fifth of a second to get most of the way.</summary>
    public const float ProgressBarSmoothTime = 6f;

    /// <summary>
    /// The generator, switched off so that every field is in place when it starts building: the caller sets its
    /// titles and progress bars (the play interface's), then switches <paramref name="entity"/> on.
    /// </summary>
    public static LevelGenerator Create(Entity player, Camera camera, PhysicMaterial physicMaterial, out Entity entity)
    {
        var e = new Entity("LevelGenerator");
        e.SetActive(false);
        entity = e;
        var generator = e.AddComponent<LevelGenerator>();
        generator.placeholderBlock = PlaceholderBlock();
        generator.floorSlice100 = GameTemplates.Floor("floorSlice100", 100);
        generator.floorSlice500 = GameTemplates.Floor("floorSlice500", 400);
        generator.finishLine = GameTemplates.FinishLine();
        generator.fireworks = GameTemplates.Fireworks();
        generator.progressBarSmoothTime = ProgressBarSmoothTime;
        generator.player = player;
        generator.gem = GameTemplates.Gem();
        generator.cam = camera;
        generator.physicMaterial = physicMaterial;
        return generator;
    }

    /// <summary>A plain stone block, published for whoever needs a stand-in block.</summary>
    private static Entity PlaceholderBlock()
    {
        var block = Entity.CreateTemplate("PlaceholderBlock");
        block.AddComponent<MeshFilter>().sharedMesh = GlobalManager.GetObjectMesh(BlockIds.Stone);
        block.AddComponent<MeshRenderer>();
        block.AddComponent<BoxCollider>();
        return block;
    }
}
