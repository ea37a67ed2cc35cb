/*
 * Prepares and assembles the level builder. Open sets the static choices on LevelBuilder and then
 * starts loading the scene by name; Build creates the scene's entities and links them. The builder
 * entity stays switched off while its fields are filled in, by Build itself and by the private
 * helpers that make the floor, grid, indicator, track and camera rig. The interface and shortcuts
 * are added once those references exist, and switching the entity on comes after all of that.
 */
using System.Numerics;
using Brenmoor.LucentUI;
using Brenmoor.LucentUI.Custom;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The level builder scene: the floor and grid, the block container and build indicator, the free camera, and the
/// interface: toolbar along the top, block drawer on the left, the block being placed at the bottom left, a key
/// hint at the bottom, and the theme and soundtrack pickers.
/// </summary>
public static class LevelBuilderScene
{
    public const string Name = "LevelBuilder";

    /// <summary>
    /// Display text only: the keys are not bound here, so a changed binding needs this line changed
    /// too. The b tags make the key names bold.
    /// </summary>
    public const string KeyHint = "<b>Left click</b> place   <b>Right click</b> remove   <b>F</b> pick up   <b>E</b> properties   <b>B</b> select area   <b>Middle drag</b> turn   <b>WASD</b> move   <b>Space</b>/<b>Shift</b> up, down   <b>T</b> test here   <b>Ctrl+Z</b>/<b>Y</b> undo, redo";

    /// <summary>Opens the builder from the menu: the level last saved on this device, or a new one when there is none.</summary>
    public static SceneLoadOperation Open()
    {
        LevelBuilder.CreateNewLevel = !File.Exists(GlobalManager.CurrentWIPLevel);
        // A visit from the menu starts a fresh history; only a preview's return keeps it.
        LevelBuilder.History.Clear();
        if (!LevelBuilder.CreateNewLevel)
        {
            // The builder always saves in the newer encoding; a file from elsewhere is recognised either way.
            LevelBuilder.LevelSerializationEngine = LevelSerializationEngine.Lightning;
        }
        // Starts the load last, so the static values above are already in place when the new
        // scene's components read them.
        return SceneManager.LoadSceneAsync(Name);
    }

    public static void Build(Scene scene)
    {
        // The pattern matches both a missing instance and one that has been destroyed. A living
        // manager from an earlier scene is kept, so the sound is not set up twice.
        if (AudioManager.Instance is not { IsAlive: true })
        {
            AudioManagerSetup.Create();
        }
        GameContent.AddResourceManager(new Entity("ResourceManager"));
        CreateLight();

        var builderEntity = new Entity("LevelBuilder");
        // Off until the end of Build, so the components do not start with placement, floor, grid
        // or camera rig still null.
        builderEntity.SetActive(false);
        var builder = builderEntity.AddComponent<LevelBuilder>();
        var placement = builderEntity.AddComponent<LevelBuilderPlacement>();
        builder.placement = placement;
        builderEntity.AddComponent<LevelBuilderTouchPlacement>().placement = placement;
        placement.levelBuilder = builder;
        // Each layer number becomes one bit, so layers 8 and 9, for example, would give 256 | 512
        // = 768. The grid's own layer is left out, which leaves the floor and the placed blocks as
        // surfaces to build on.
        placement.buildableSurface = new LayerMask((1 << Layers.NameToLayer("Ground")) | (1 << Layers.NameToLayer("BuilderBlocks")));
        placement.levelContainer = new Entity("LevelContainer");
        placement.buildIndicator = CreateBuildIndicator();
        builder.floor = CreateFloor();
        builder.grid = CreateGrid();
        builder.playerTrack = CreatePlayerTrack();
        builder.cameraRig = CreateCameraRig(placement);

        // Has to come after builder.placement is assigned, because the properties popup stores
        // itself there.
        LevelBuilderInterface.Build(builder);
        builderEntity.AddComponent<LevelBuilderShortcuts>().levelBuilder = builder;
        builderEntity.SetActive(true);
        GameScenes.AddFpsCounter();
    }

    private static void CreateLight()
    {
        var e = new Entity("Directional Light");
        e.transform.eulerAngles = new Vector3(50f, -40f, 0f);
        var light = e.AddComponent<Light>();
        light.intensity = 1.1f;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.5f;
        RenderSettings.sun = light;
        RenderSettings.ambientLight = new Color(0.72f, 0.74f, 0.8f);
    }

    /// <summary>A slab whose top is the floor the blocks stand on, spanning the lane's cells 1 to the length.</summary>
    private static Entity CreateFloor()
    {
        var e = new Entity("Floor") { tag = "Ground" };
        e.layer = Layers.NameToLayer("Ground");
        // The mesh's top is at local y 0, so it lands at -0.5, the underside of a unit block
        // centred on 0. Along z the mesh runs from 0 to 1, scaled by 100 from 0.5, which gives 0.5
        // to 100.5: cells 1 to 100. Its origin is the near end, so a new z scale moves only the
        // far end. Across, 21 cells run from -10.5 to 10.5.
        e.transform.position = new Vector3(0f, -0.5f, 0.5f);
        e.transform.localScale = new Vector3(21f, 1f, 100f);
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.5f, -1f, 0f), new Vector3(0.5f, 0f, 1f), new Color(0.5f, 0.53f, 0.6f), new Color(0.36f, 0.38f, 0.44f));
        e.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Builder Floor");
        e.AddComponent<MeshRenderer>().sharedMaterial = GlobalManager.GetThemeMaterial(0);
        var box = e.AddComponent<BoxCollider>();
        // Centre and size repeat the mesh's local box, so the entity's scale stretches collider
        // and picture alike.
        box.center = new Vector3(0f, -0.5f, 0.5f);
        box.size = Vector3.One;
        return e;
    }

    /// <summary>
    /// Covers the same area as the floor, 0.01 above its top so the two surfaces do not flicker
    /// through each other. Position and scale repeat the floor's numbers and have to change with
    /// them. It has no collider.
    /// </summary>
    private static Entity CreateGrid()
    {
        var e = new Entity("Grid");
        e.layer = Layers.NameToLayer("BuilderGrid");
        e.transform.position = new Vector3(0f, -0.49f, 0.5f);
        e.transform.localScale = new Vector3(21f, 1f, 100f);
        var b = new MeshBuilder();
        b.Quad(new Vector3(-0.5f, 0f, 0f), new Vector3(-0.5f, 0f, 1f), new Vector3(0.5f, 0f, 1f), new Vector3(0.5f, 0f, 0f), Color.white);
        e.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Builder Grid");
        var material = new Material(Shader.Grid, "Builder Grid");
        material.SetColor("GridColour", Color.white);
        e.AddComponent<MeshRenderer>().sharedMaterial = material;
        return e;
    }

    private static Entity CreateBuildIndicator()
    {
        var e = new Entity("BuildIndicator");
        var b = new MeshBuilder();
        // The cube is 1.04 wide, 0.02 past a unit cell on each side, so its faces do not coincide
        // with those of a block in the same cell.
        b.Box(new Vector3(-0.52f), new Vector3(0.52f), Color.white, Color.white);
        e.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Build Indicator");
        var material = new Material(Shader.LitTransparent, "Build Indicator") { color = new Color(0.35f, 0.85f, 1f) };
        material.SetFloat("Opacity", 0.35f);
        e.AddComponent<MeshRenderer>().sharedMaterial = material;
        e.SetActive(false);
        return e;
    }

    private static LineRenderer CreatePlayerTrack()
    {
        var e = new Entity("PlayerTrack");
        var line = e.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.25f;
        line.startColor = line.endColor = new Color(1f, 0.75f, 0.2f);
        return line;
    }

    /// <summary>
    /// The rig is the pivot and the camera its child, 26 units behind it on local z, so turning the
    /// rig swings the camera round the pivot. The rig is off while its limits and speeds are set.
    /// </summary>
    private static LevelBuilderCameraRig CreateCameraRig(LevelBuilderPlacement placement)
    {
        var rig = new Entity("BuilderCameraRig");
        rig.SetActive(false);
        rig.transform.position = new Vector3(0f, 0f, 20f);
        rig.transform.rotation = LevelBuilderCameraRig.Rotation(40f, 0f);
        var cameraEntity = new Entity("Main Camera", rig.transform) { tag = "MainCamera" };
        cameraEntity.transform.localPosition = new Vector3(0f, 0f, -26f);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 600f;
        var r = rig.AddComponent<LevelBuilderCameraRig>();
        r.placement = placement;
        r.planarMovementSpeed = 110f;
        r.altitudinalMovementSpeed = 70f;
        r.planarXMin = -40f;
        r.planarXMax = 40f;
        r.planarZMin = -30f;
        r.planarZMaxPlus = 30f;
        r.altitudinalMin = 0f;
        r.altitudinalMax = 60f;
        r.rotationSpeed = 0.25f;
        r.zoomSpeed = 70f;
        // Distances are negative local z values, so zoomMin is the nearest position and zoomMax
        // the farthest, although -90 is the smaller number. The starting -26 lies between them.
        r.zoomMin = -4f;
        r.zoomMax = -90f;
        r.doFovAdjustment = true;
        r.fovMin = 50f;
        r.fovMax = 75f;
        rig.SetActive(true);
        return r;
    }
}
