using System.Numerics;
using Brenmoor.LucentUI;
using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The play scene: catalogues, camera rig, main light, the generator with its templates (the chunked one with
/// its chunk updater, or the whole-level one, as <see cref="GlobalManager.PlayGenerator"/> says), the player's
/// body with its path tracker, the ghost of the best run and the play interface. The generator builds the
/// course from the level file when it starts.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>Where the player's body starts: on the floor, 50 units before the lane, where the progress bar reads 0.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -50f);

    /// <summary>
    /// A distance along the lane at which the player starts instead, for trying out one part of a level (the
    /// desktop program's --play-at); null starts at the beginning.
    /// </summary>
    public static float? StartDistance;

    /// <summary>Seconds of game time between two samples of the player's route (the preview path and the ghost).</summary>
    public const float TrackerRecordGap = 0.1f;

    public static void Build(Scene scene)
    {
        GameContent.AddResourceManager(new Entity("ResourceManager"));
        if (AudioManager.Instance is not { IsAlive: true })
        {
            // A level opened straight from the command line skips the splash that lays out the sound.
            AudioManagerSetup.Create();
        }
        PlatformServices.Ensure();

        var start = StartDistance is { } z ? PlayerStart with { Z = z } : PlayerStart;
        var player = CreatePlayer(start);
        var camera = CreateCameraRig(start);
        var light = CreateLight();
        LevelElementsScene.Add(player, RenderSettings.sun);

        var physicMaterial = new PhysicMaterial("Block Surface", friction: 0f, bounciness: 0f);
        if (GlobalManager.PlayGenerator == GeneratorChoice.WholeLevel)
        {
            var settings = AddSettingsUpdater(camera, light, null);
            // It sets the theme as it builds, when it goes live; the theme's colours go on right after.
            BuildWholeLevel(player, camera, physicMaterial).SetActive(true);
            settings.UpdateLevelSpecificSettings();
            settings.player = player.GetComponent<Player>();
            GameScenes.AddFpsCounter();
            return;
        }

        var generatorEntity = new Entity("Generator");
        AddChunkUpdater(generatorEntity, player);

        var gems = new Entity("Gems");
        var generator = generatorEntity.AddComponent<Generator>();
        generator.camera = camera;
        generator.player = player;
        generator.physicMaterial = physicMaterial;
        // About one cut every 2 to 12 units of lane, so vertex displacement bends the floor without kinks.
        generator.floorSlice100 = GameTemplates.Floor("floorSlice100", 100);
        generator.floorSlice500 = GameTemplates.Floor("floorSlice500", 400);
        generator.gem = GameTemplates.Gem();
        generator.gemParent = gems.transform;
        generator.finishLine = GameTemplates.FinishLine();
        generator.fireworksTemplate = GameTemplates.Fireworks();
        var controller = GamePlayerSetup.Attach(player, camera, generator);
        generator.onLoadMetadata += AddSettingsUpdater(camera, light, controller).UpdateLevelSpecificSettings;
        var (tracker, ghost) = AddRouteKeepers(player, controller);
        var card = GameInterface.Build(controller, generator, null, tracker, ghost);
        generator.loadPopupTitle = card.title;
        generator.loadPopupAuthor = card.author;
        generator.jumpingToggle = card.jumping;
        generator.jumpingToggleTooltip = card.jumpingTooltip;

        GameScenes.AddFpsCounter();
    }

    /// <summary>Lays out the whole-level generator and its interface; returns its entity, still off.</summary>
    private static Entity BuildWholeLevel(Entity player, Camera camera, PhysicMaterial physicMaterial)
    {
        // The whole-level generator sets the titles when it builds, at once; the interface must be in place first.
        var levelGenerator = LevelGeneratorSetup.Create(player, camera, physicMaterial, out var generatorEntity);
        var controller = GamePlayerSetup.Attach(player, camera, null, levelGenerator);
        var (tracker, ghost) = AddRouteKeepers(player, controller);
        var card = GameInterface.Build(controller, null, levelGenerator, tracker, ghost);
        // It names the level and its author; it shows no jumping indicator.
        card.jumping.entity.SetActive(false);
        levelGenerator.titleLevelTitleText = card.title;
        levelGenerator.titleLevelAuthorText = card.author;
        return generatorEntity;
    }

    /// <summary>The preview path tracker on the player's body, and the ghost of the best run beside it.</summary>
    private static (PlayerTracker tracker, GhostRun ghost) AddRouteKeepers(Entity player, Player controller)
    {
        var tracker = player.AddComponent<PlayerTracker>();
        tracker.recordGap = TrackerRecordGap;
        var ghostEntity = new Entity("GhostRun");
        ghostEntity.SetActive(false);
        var ghost = ghostEntity.AddComponent<GhostRun>();
        ghost.player = controller;
        ghost.sampleGap = TrackerRecordGap;
        ghost.ghostBody = GhostRun.CreateBody();
        ghostEntity.SetActive(true);
        return (tracker, ghost);
    }

    internal static Entity CreatePlayer(Vector3 start)
    {
        var player = new Entity("Player") { tag = "Player" };
        GameTemplates.SetLayer(player, "Player");
        player.transform.position = start;
        player.AddComponent<BoxCollider>().size = new Vector3(0.8f);
        var body = player.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        // What is drawn lives on a child, so it can squash and stretch while the body and its collider keep their shape.
        var visual = new Entity("Visual", player.transform);
        GameTemplates.SetLayer(visual, "Player");
        visual.AddComponent<MeshFilter>().sharedMesh = GameTemplates.PlayerMesh();
        visual.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Lit, "Player") { color = Color.white };
        var feel = visual.AddComponent<BodyFeel>();
        feel.body = body;
        // The halos first: lines are drawn in the order they were made, and each tracer goes over its halo.
        (feel.leftHalo, feel.rightHalo) = (Tracer(visual, "LeftTrailHalo"), Tracer(visual, "RightTrailHalo"));
        (feel.leftTrail, feel.rightTrail) = (Tracer(visual, "LeftTrail"), Tracer(visual, "RightTrail"));
        return player;
    }

    internal static Camera CreateCameraRig(Vector3 start)
    {
        var rig = new Entity("CameraRig");
        rig.transform.position = start;
        var cameraEntity = new Entity("Main Camera", rig.transform) { tag = "MainCamera" };
        cameraEntity.transform.localPosition = new Vector3(0f, 3.4f, -6.5f);
        cameraEntity.transform.localEulerAngles = new Vector3(14f, 0f, 0f);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.fieldOfView = 70f;
        camera.farClipPlane = 400f;
        // A soft frame that keeps the eye on the lane ahead.
        camera.vignette = 0.3f;
        return camera;
    }

    private static LineRenderer Tracer(Entity visual, string name)
    {
        var e = new Entity(name, visual.transform);
        var line = e.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        return line;
    }

    /// <summary>The chunk updater beside a generator: drawing reaches as far as the fog, collision stays close.</summary>
    internal static void AddChunkUpdater(Entity generatorEntity, Entity player)
    {
        var updater = generatorEntity.AddComponent<ChunkUpdater>();
        updater.player = player;
        updater.chunkUpdateInterval = 0.1f;
        updater.chunkViewDistanceAhead = 16;
        updater.chunkViewDistanceBehind = 2;
        updater.chunkCollisionDistanceAhead = 3;
        updater.chunkCollisionDistanceBehind = 2;
    }

    internal static GameSettingsUpdater AddSettingsUpdater(Camera camera, Light light, Player? player = null)
    {
        var e = new Entity("GameSettingsUpdater");
        e.SetActive(false);
        var volume = e.AddComponent<PostProcessingVolume>();
        var updater = e.AddComponent<GameSettingsUpdater>();
        updater.volume = volume;
        updater.camData = camera;
        updater.light = light;
        updater.ambientParticles = GameTemplates.AmbientParticles(camera.transform.parent!);
        updater.warpSpeedParticles = GameTemplates.WarpSpeedParticles(camera.transform.parent!);
        updater.player = player;
        e.SetActive(true);
        return updater;
    }

    internal static Light CreateLight()
    {
        var e = new Entity("Directional Light");
        // High on the right and a little ahead: tops and the right faces catch the light, and every block's
        // shadow falls to its left, where the camera behind the player sees it. The theme sets its colour.
        e.transform.eulerAngles = new Vector3(44f, -62f, 0f);
        var light = e.AddComponent<Light>();
        light.intensity = EnvironmentManager.RegularIntensity;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.6f;
        RenderSettings.sun = light;
        RenderSettings.ambientLight = new Color(0.7f, 0.72f, 0.78f);
        return light;
    }
}
