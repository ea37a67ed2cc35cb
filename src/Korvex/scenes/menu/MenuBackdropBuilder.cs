/*
 * Assembles the scene behind the menu under one root that stays inactive until the MenuBackdrop
 * component has its camera, renderers and floor. The level is read from disk and its tiles are
 * merged into one mesh per block type. Without a readable level the backdrop still gets its
 * camera, light and floor, only no blocks.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex;

/// <summary>Builds the menu's 3D backdrop from a shipped level: its blocks merged per type, its floor, a gliding camera.</summary>
public static class MenuBackdropBuilder
{
    /// <summary>The shipped level whose lane runs behind the menu.</summary>
    public const string LevelFile = "02-moss-garden.level";

    public static MenuBackdrop Build()
    {
        var root = new Entity("MenuBackdrop");
        root.SetActive(false);
        var camEntity = new Entity("Main Camera", root.transform) { tag = "MainCamera" };
        var camera = camEntity.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClipPlane = 400f;
        camera.vignette = 0.25f;
        camera.antialiasing = AntialiasingMode.FXAA;
        var sun = new Entity("Directional Light", root.transform);
        sun.transform.eulerAngles = new Vector3(44f, -62f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = EnvironmentManager.RegularIntensity;
        light.shadowStrength = 0.5f;
        // A global setting, so it reaches beyond this root.
        RenderSettings.sun = light;

        var backdrop = root.AddComponent<MenuBackdrop>();
        backdrop.camera = camera;
        var level = LoadLevel();
        if (level is not null)
        {
            // Drops 20 from the level's length but keeps at least 60: a length of 200 gives 180,
            // and 70 gives 60.
            backdrop.length = Math.Max(60f, level.length - 20f);
            foreach (var group in (level.tiles ?? []).GroupBy(t => t.id))
            {
                var type = GlobalManager.GetBlockType(group.Key);
                var e = new Entity("Blocks " + type.name, root.transform);
                var positions = group.Select(t => new Vector3(t.x, t.y, t.z)).ToList();
                e.AddComponent<MeshFilter>().sharedMesh = Mesh.CombineTranslated(type.mesh, positions, !type.isTransparent, "Menu " + type.name);
                // blockRenderers and transparent share their indices, so add to both together.
                backdrop.blockRenderers.Add(e.AddComponent<MeshRenderer>());
                backdrop.transparent.Add(type.isTransparent);
            }
        }
        var floor = Entity.Instantiate(GameTemplates.Floor("MenuFloor", 400), new Vector3(0f, -1f, -40f), Quaternion.Identity, root.transform);
        // Uses the length set above, so it has to follow the level step; a length of 180 gives a
        // scale of 300.
        floor.transform.localScale = new Vector3(21f, 1f, backdrop.length + 120f);
        backdrop.floor = floor.GetComponentInChildren<MeshRenderer>(true);
        root.SetActive(true);
        return backdrop;
    }

    /// <summary>
    /// Returns null for a missing file without logging, and for an unreadable one after a warning.
    /// Other exceptions pass through to the caller.
    /// </summary>
    private static Level? LoadLevel()
    {
        var path = Path.Combine(SampleLevels.Folder, LevelFile);
        try
        {
            return File.Exists(path) ? DataStructures.DeserializeLevel(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is LevelDecodingException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The menu's backdrop level {path} could not be read: {e.Message}");
            return null;
        }
    }
}
