using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>
/// The scenery both generators lay around a level's blocks: the floor under the whole lane, the finish gate
/// and the fireworks beyond it, placed and dressed the same way so a level looks alike whichever builds it.
/// </summary>
public static class CourseScenery
{
    /// <summary>
    /// The short slice for a level up to 100 long, the long one otherwise, stretched over the lane from 70
    /// units before the start to 30 past the finish.
    /// </summary>
    public static Entity? LayFloor(Entity? slice100, Entity? slice500, short length, Transform parent)
    {
        var template = length <= 100 ? slice100 : slice500;
        if (template is null)
        {
            return null;
        }
        var floor = Entity.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        // A level of negative length still gets its 100 units of floor rather than a mirrored one.
        floor.transform.localScale = new Vector3(21f, 1f, Math.Max(0, (int)length) + 100f);
        floor.transform.position = new Vector3(0f, -1f, -70f);
        return floor;
    }

    /// <summary>
    /// The theme's material on the floor, with the lane's own look and without the close fade that would
    /// thin out the floor right under the player.
    /// </summary>
    public static void DressFloor(Entity floor, Material material)
    {
        if (floor.GetComponentInChildren<Renderer>(true) is not { } renderer)
        {
            return;
        }
        renderer.sharedMaterial = material;
        renderer.material!.DisableKeyword("CLOSE_FADE_ON");
        renderer.material!.EnableKeyword(GameTemplates.LaneFloorKeyword);
    }

    /// <summary>The finish gate just past the end of the lane, its frame in the theme's material.</summary>
    public static Entity? PlaceFinishLine(Entity? template, short length, Transform parent, Material? material)
    {
        if (template is null)
        {
            return null;
        }
        var gate = Entity.Instantiate(template, new Vector3(0f, -1f, length + 5f), Quaternion.Identity, parent);
        if (material is not null && gate.GetComponentInChildren<Renderer>(true) is { } renderer)
        {
            renderer.sharedMaterial = material;
        }
        return gate;
    }

    public static Entity? PlaceFireworks(Entity? template, short length, Transform parent)
        => template is null ? null : Entity.Instantiate(template, new Vector3(0f, -5f, length + 40f), Quaternion.Identity, parent);
}
