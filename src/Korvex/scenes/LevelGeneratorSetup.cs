using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The play scene's whole-level generator with its templates and its progress bar: the scene's other choice
/// of generator, next to the chunked one with its chunk updater.
/// </summary>
public static class LevelGeneratorSetup
{
    /// <summary>How quickly the bar catches up with the player: about a fifth of a second to get most of the way.</summary>
    public const float ProgressBarSmoothTime = 6f;

    public static LevelGenerator Create(Entity player, Camera camera, PhysicMaterial physicMaterial, Text title, Text author)
    {
        var e = new Entity("LevelGenerator");
        // Built switched off so that every field is in place when it starts building.
        e.SetActive(false);
        var generator = e.AddComponent<LevelGenerator>();
        generator.placeholderBlock = PlaceholderBlock();
        generator.floorSlice100 = GameTemplates.Floor("floorSlice100", 100);
        generator.floorSlice500 = GameTemplates.Floor("floorSlice500", 400);
        generator.finishLine = GameTemplates.FinishLine();
        generator.fireworks = GameTemplates.Fireworks();
        generator.progressBars = [CreateProgressBar()];
        generator.progressBarSmoothTime = ProgressBarSmoothTime;
        generator.player = player;
        generator.gem = GameTemplates.Gem();
        generator.titleLevelTitleText = title;
        generator.titleLevelAuthorText = author;
        generator.cam = camera;
        generator.physicMaterial = physicMaterial;
        e.SetActive(true);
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

    /// <summary>A slim bar across the top of the screen that fills from the left as the player runs the lane.</summary>
    private static Image CreateProgressBar()
    {
        var canvas = UIElements.CreateCanvas("ProgressBar", sortingOrder: 80);
        var track = UIElements.CreateRect("Track", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(760f, 12f));
        UIElements.AddImage(track, new Color(0.05f, 0.06f, 0.1f, 0.45f), 6f).raycastTarget = false;
        var fillRect = UIElements.CreateStretched("Fill", track.transform);
        var fill = UIElements.AddImage(fillRect, new Color(1f, 1f, 1f, 0.92f), 6f);
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        return fill;
    }
}
